#nullable enable
using System.Runtime.CompilerServices;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Outlines;

/// <summary>
/// Marks the renderer on its object for the outline effect: while the component is enabled on an active object
/// it is in every effect's <see cref="OutlineEffect.outlines"/>; switching it off takes it out.
/// </summary>
public sealed class Outline : Component
{
    /// <summary>Which of the effect's line colours the outline takes: 0, 1 or 2.</summary>
    public int color;

    /// <summary>The renderer hides the outlines behind it instead of getting one of its own.</summary>
    public bool eraseRenderer;

    /// <summary>The renderer on the same object (mesh or sprite), or null.</summary>
    public Renderer? renderer => GetComponent<Renderer>();

    /// <summary>The renderer's materials, one per sub-mesh; empty without a renderer.</summary>
    public Material?[] sharedMaterials => renderer?.sharedMaterials ?? Array.Empty<Material?>();

    protected internal override void OnEnable() => OutlineSet.Of(Engine.Current)?.Add(this);
    protected internal override void OnDisable() => OutlineSet.Of(Engine.Current)?.Remove(this);
}

/// <summary>The enabled outlines of one engine, in the order they were switched on.</summary>
internal sealed class OutlineSet
{
    private static readonly ConditionalWeakTable<Engine, OutlineSet> Sets = new();
    private readonly List<Outline> _outlines = new();

    public static OutlineSet? Of(Engine? engine) => engine == null ? null : Sets.GetValue(engine, _ => new OutlineSet());

    public IReadOnlyList<Outline> Outlines => _outlines;

    public void Add(Outline o)
    {
        if (!_outlines.Contains(o)) _outlines.Add(o);
    }

    public void Remove(Outline o) => _outlines.Remove(o);
}
