using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Game.Content.Animations;
using Stackway.Game.Content.Meshes;
using Stackway.Game.Content.Templates;

namespace Stackway.Game.Flow;

/// <summary>
/// The registry of object templates the game copies into the scene. Each field holds a template
/// (an object in no scene); <see cref="Create"/> builds all of them in code. Singleton: the
/// scene's registry publishes itself in <see cref="instance"/> when the scene starts.
/// </summary>
public sealed class PrefabContainer : Component
{
    private static readonly SceneSingleton<PrefabContainer> _instance = new();

    /// <summary>The live scene's PrefabContainer, published at its start; throws when no live scene has one.</summary>
    public static PrefabContainer instance => _instance.Value;

    public GameObject segment = null!;
    public GameObject bridgeStart = null!;
    public GameObject bridgeMid = null!;
    public GameObject bridgeEnd = null!;
    public GameObject slide = null!;
    public GameObject stair = null!;
    public GameObject border = null!;
    public GameObject box = null!;
    public GameObject spikes = null!;
    public GameObject diamond = null!;
    public GameObject confetti = null!;
    public GameObject confettiEmitter = null!;
    public GameObject Stair3DText = null!;
    public GameObject spring = null!;
    public GameObject rotator_Rotator = null!;
    public GameObject rotator_PostLowerSection = null!;
    public GameObject rotator_PostMiddleSection = null!;
    public GameObject rotator_PostUpperSection = null!;
    public GameObject rotator_BarLowerSection = null!;
    public GameObject rotator_BarMiddleSection = null!;
    public GameObject rotator_BarUpperSection = null!;
    public GameObject slideRailing_End = null!;
    public GameObject slideRailing_Mid = null!;
    public GameObject section = null!;
    public GameObject pickUp = null!;
    public GameObject dancer = null!;
    public GameObject sectionPusher = null!;
    public GameObject graph = null!;
    public GameObject flyingGem = null!;

    protected override void Start() => _instance.Publish(this);

    /// <summary>A new root copy of <paramref name="fab"/> at the template's own position and rotation.</summary>
    public GameObject instantiatedObject(GameObject fab) =>
        Scene!.Instantiate(fab, fab.Transform.Position, fab.Transform.Rotation);

    /// <summary>Adds a registry to <paramref name="host"/> holding a freshly built template of every field.</summary>
    public static PrefabContainer Create(GameObject host)
    {
        var container = host.AddComponent<PrefabContainer>();
        if (Content.StartupPrefetch.TakeTemplates() is { } ready)
        {
            // Made ahead on a worker thread (the window's start-up): the same templates, taken over.
            foreach (var field in typeof(PrefabContainer).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                if (field.FieldType == typeof(GameObject))
                {
                    field.SetValue(container, field.GetValue(ready));
                }
            }
        }
        else
        {
            container.BuildTemplates();
        }
        return container;
    }

    /// <summary>
    /// Builds every template anew. The three dude templates share one plain dude mesh and one
    /// animation controller; everything else has meshes and materials of its own.
    /// </summary>
    public void BuildTemplates()
    {
        _table = null;
        Mesh dudeMesh = DudeMesh.Build(DudeLook.Plain);
        var dudeController = DudeAnimations.Controller();

        segment = GroundTemplates.Segment();
        stair = GroundTemplates.Stair();
        border = GroundTemplates.Border();
        sectionPusher = GroundTemplates.SectionPusher();
        bridgeStart = BridgeSlideTemplates.BridgeStart();
        bridgeMid = BridgeSlideTemplates.BridgeMid();
        bridgeEnd = BridgeSlideTemplates.BridgeEnd();
        slide = BridgeSlideTemplates.Slide();
        slideRailing_End = BridgeSlideTemplates.SlideRailingEnd();
        slideRailing_Mid = BridgeSlideTemplates.SlideRailingMid();
        Stair3DText = BridgeSlideTemplates.Stair3DText();
        box = ObstacleTemplates.Box();
        spikes = ObstacleTemplates.Spikes();
        diamond = ObstacleTemplates.Diamond();
        spring = ObstacleTemplates.Spring();
        rotator_Rotator = RotatorTemplates.Rotator();
        rotator_PostLowerSection = RotatorTemplates.PostLowerSection();
        rotator_PostMiddleSection = RotatorTemplates.PostMiddleSection();
        rotator_PostUpperSection = RotatorTemplates.PostUpperSection();
        rotator_BarLowerSection = RotatorTemplates.BarLowerSection();
        rotator_BarMiddleSection = RotatorTemplates.BarMiddleSection();
        rotator_BarUpperSection = RotatorTemplates.BarUpperSection();
        section = DudeTemplates.Section(dudeMesh, dudeController);
        pickUp = DudeTemplates.PickUp(dudeMesh, dudeController);
        dancer = DudeTemplates.Dancer(dudeMesh, dudeController);
        confetti = FinishTemplates.Confetti();
        confettiEmitter = FinishTemplates.ConfettiEmitter();
        graph = UiTemplates.Graph();
        flyingGem = UiTemplates.FlyingGem();
    }

    /// <summary>Every template with its field name and reuse, in the order of the fields: the one table of the registry.</summary>
    public IReadOnlyList<Entry> AllTemplates() => _table ??=
    [
        new(nameof(segment), segment, Reuse.Spare), new(nameof(bridgeStart), bridgeStart, Reuse.Spare),
        new(nameof(bridgeMid), bridgeMid, Reuse.Spare), new(nameof(bridgeEnd), bridgeEnd, Reuse.Spare),
        new(nameof(slide), slide, Reuse.Spare), new(nameof(stair), stair, Reuse.Spare), new(nameof(border), border, Reuse.Spare),
        new(nameof(box), box, Reuse.Spare), new(nameof(spikes), spikes, Reuse.Spare), new(nameof(diamond), diamond, Reuse.None),
        new(nameof(confetti), confetti, Reuse.None), new(nameof(confettiEmitter), confettiEmitter, Reuse.None),
        new(nameof(Stair3DText), Stair3DText, Reuse.Spare), new(nameof(spring), spring, Reuse.None),
        new(nameof(rotator_Rotator), rotator_Rotator, Reuse.None), new(nameof(rotator_PostLowerSection), rotator_PostLowerSection, Reuse.None),
        new(nameof(rotator_PostMiddleSection), rotator_PostMiddleSection, Reuse.None), new(nameof(rotator_PostUpperSection), rotator_PostUpperSection, Reuse.None),
        new(nameof(rotator_BarLowerSection), rotator_BarLowerSection, Reuse.None), new(nameof(rotator_BarMiddleSection), rotator_BarMiddleSection, Reuse.None),
        new(nameof(rotator_BarUpperSection), rotator_BarUpperSection, Reuse.None), new(nameof(slideRailing_End), slideRailing_End, Reuse.None),
        new(nameof(slideRailing_Mid), slideRailing_Mid, Reuse.None), new(nameof(section), section, Reuse.None), new(nameof(pickUp), pickUp, Reuse.None),
        new(nameof(dancer), dancer, Reuse.None), new(nameof(sectionPusher), sectionPusher, Reuse.Held), new(nameof(graph), graph, Reuse.None),
        new(nameof(flyingGem), flyingGem, Reuse.Held),
    ];

    private Entry[]? _table;

    /// <summary>The reuse of the template named <paramref name="name"/> (a field name); <see cref="Reuse.None"/> for a name not in the table.</summary>
    public Reuse ReuseOf(string name)
    {
        foreach (var e in AllTemplates())
        {
            if (e.Name == name)
            {
                return e.Reuse;
            }
        }
        return Reuse.None;
    }

    /// <summary>How the copies of a template are reused from one level load to the next.</summary>
    public enum Reuse
    {
        /// <summary>Every copy is new and goes for good when destroyed (a copy that play changes: dudes, gems, springs, posts, the finish).</summary>
        None,

        /// <summary>A cleared road's copy waits switched off as a spare for the next build's copy of the same template, which sets every value a new copy gets (pieces that play never changes).</summary>
        Spare,

        /// <summary>Copied once by the manager that uses it and kept from level to level, switched off while unused (the tower's pusher, the flying gems).</summary>
        Held,
    }

    /// <summary>One row of the registry's table.</summary>
    public readonly record struct Entry(string Name, GameObject Template, Reuse Reuse)
    {
        public void Deconstruct(out string name, out GameObject template)
        {
            name = Name;
            template = Template;
        }
    }
}
