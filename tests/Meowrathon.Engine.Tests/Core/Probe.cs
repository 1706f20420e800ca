/*
 * Turns lifecycle callbacks into "Label.Callback" strings in a list that the caller can supply, so
 * a test can check their order; probes that share one list are told apart by Label.
 */
using System.Collections;
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Core;

/// <summary>A component that writes every callback it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "p";

    protected override void Awake() => Journal.Add($"{Label}.Awake");

    protected override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected override void Start() => Journal.Add($"{Label}.Start");

    protected override void Update() => Journal.Add($"{Label}.Update");

    protected override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");

    protected override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");

    protected override void OnDisable() => Journal.Add($"{Label}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");

    public IEnumerator Ticker(string name, Func<object?> wait)
    {
        // The loop has no exit, so the iterator goes on until its owner drops it. Each turn logs
        // first and then asks for a fresh wait object.
        for (int i = 0; ; i++)
        {
            Journal.Add($"{name}{i}");
            yield return wait();
        }
    }
}
