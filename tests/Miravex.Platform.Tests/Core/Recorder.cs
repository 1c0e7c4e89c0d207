/*
 * Supplies components that log their lifecycle calls as "tag:Call" strings in one static list, so
 * tests can compare exact call sequences. The list outlives a test, so a test must clear it before
 * relying on its content.
 */
using Miravex.Platform;

namespace Miravex.Platform.Tests.Core;

/// <summary>A component that writes every lifecycle call into a shared journal.</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    private string T => string.IsNullOrEmpty(Tag) ? name : Tag;
    protected internal override void Awake() => Journal.Add($"{T}:Awake");
    protected internal override void OnEnable() => Journal.Add($"{T}:OnEnable");
    protected internal override void Start() => Journal.Add($"{T}:Start");
    protected internal override void Update() => Journal.Add($"{T}:Update");
    protected internal override void LateUpdate() => Journal.Add($"{T}:LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{T}:OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{T}:OnDestroy");
}

public class SubRecorder : Recorder { }

public static class NodeExtensionsForTests
{
    public static T Add<T>(this Node n, string tag) where T : Recorder, new()
    {
        // The tag is set after AddComponent returns, so a call made during it is logged under the
        // node's name.
        var r = n.AddComponent<T>();
        r.Tag = tag;
        return r;
    }
}
