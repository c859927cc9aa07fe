// The game's managers publish themselves in static instances (RoadBuilder.instance,
// Player.instance, ...), so two scenes set up at once would read each other's managers.
// Game tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
