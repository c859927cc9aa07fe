using System.Collections;
using Stackway.Engine.Core;

namespace Stackway.Engine.Tests.Core;

/// <summary>Records its callbacks into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = [];
    public string Label = "";
    public int Order;
    public int Updates, FixedUpdates;
    public Action<Probe>? OnUpdate, OnFixed;

    protected internal override int StartOrder => Order;

    protected internal override void Awake() => Journal.Add($"{Label}.awake");

    protected internal override void OnEnable() => Journal.Add($"{Label}.enable");

    protected internal override void OnDisable() => Journal.Add($"{Label}.disable");

    protected internal override void Start()
    {
        Journal.Add($"{Label}.start");
    }

    protected internal override void Update()
    {
        Updates++;
        Journal.Add($"{Label}.update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        Journal.Add($"{Label}.fixed");
        OnFixed?.Invoke(this);
    }

    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");
}

/// <summary>Holds references into its own tree and outside it.</summary>
internal sealed class Linker : Component
{
    public GameObject? target;
    public Transform? part;
    public Probe? probe;
    public List<Transform> parts = [];
    public Transform[] array = [];
    public List<string> names = [];
    public GameObject? outside;
}

internal sealed class RoutineHost : Component
{
    public IEnumerator Run(IEnumerator inner) => inner;
}
