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

    /// <summary>Every template with its field name, in the order of the fields.</summary>
    public IReadOnlyList<(string Name, GameObject Template)> AllTemplates() =>
    [
        (nameof(segment), segment), (nameof(bridgeStart), bridgeStart), (nameof(bridgeMid), bridgeMid),
        (nameof(bridgeEnd), bridgeEnd), (nameof(slide), slide), (nameof(stair), stair), (nameof(border), border),
        (nameof(box), box), (nameof(spikes), spikes), (nameof(diamond), diamond), (nameof(confetti), confetti),
        (nameof(confettiEmitter), confettiEmitter), (nameof(Stair3DText), Stair3DText), (nameof(spring), spring),
        (nameof(rotator_Rotator), rotator_Rotator), (nameof(rotator_PostLowerSection), rotator_PostLowerSection),
        (nameof(rotator_PostMiddleSection), rotator_PostMiddleSection), (nameof(rotator_PostUpperSection), rotator_PostUpperSection),
        (nameof(rotator_BarLowerSection), rotator_BarLowerSection), (nameof(rotator_BarMiddleSection), rotator_BarMiddleSection),
        (nameof(rotator_BarUpperSection), rotator_BarUpperSection), (nameof(slideRailing_End), slideRailing_End),
        (nameof(slideRailing_Mid), slideRailing_Mid), (nameof(section), section), (nameof(pickUp), pickUp),
        (nameof(dancer), dancer), (nameof(sectionPusher), sectionPusher), (nameof(graph), graph), (nameof(flyingGem), flyingGem),
    ];
}
