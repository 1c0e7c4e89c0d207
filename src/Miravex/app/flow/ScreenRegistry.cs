using Miravex.Platform;

namespace Miravex.AppFrame;

/// <summary>A screen, panel or popup that can be built on its own, and shown with sample content.</summary>
public sealed class ScreenEntry
{
    private readonly Func<Transform, Component> _build;
    private readonly Action<Component> _showSample;

    internal ScreenEntry(string name, ScreenCanvas canvas, Type controller, Func<Transform, Component> build, Action<Component> showSample)
    {
        Name = name; Canvas = canvas; Controller = controller; _build = build; _showSample = showSample;
    }

    /// <summary>The name it is shown by (<c>./run --screen NAME</c>): its controller's class name unless given.</summary>
    public string Name { get; }
    public ScreenCanvas Canvas { get; }
    public Type Controller { get; }
    /// <summary>Drawn by the widget toolkit on a canvas; false for a sample drawn as meshes in the scene.</summary>
    public bool OnCanvas => Canvas != ScreenCanvas.World;

    /// <summary>Builds its layout on the scene's canvas and puts sample content in it, so that it shows.</summary>
    public Component BuildShown(SceneCanvases canvases)
    {
        var controller = _build(canvases.For(Canvas));
        _showSample?.Invoke(controller);
        return controller;
    }
}

/// <summary>
/// Every screen, panel and popup of the application by name: each subsystem registers its own with one line
/// per screen, so that any of them can be looked at alone and tested for its wiring.
/// </summary>
public sealed class ScreenRegistry
{
    private readonly List<ScreenEntry> _entries = new();

    public IReadOnlyList<ScreenEntry> Entries => _entries;

    public IEnumerable<string> Names => _entries.Select(e => e.Name);

    /// <summary>Adds a layout's <c>Build(parent)</c>, the canvas it belongs on, and how to show it with sample content.</summary>
    public ScreenRegistry Add<T>(ScreenCanvas canvas, Func<Transform, T> build, Action<T> showSample = null, string name = null) where T : Component
    {
        name ??= typeof(T).Name;
        if (Find(name) != null) throw new ArgumentException($"A screen named '{name}' is registered already.", nameof(name));
        _entries.Add(new ScreenEntry(name, canvas, typeof(T), p => build(p), showSample == null ? null : c => showSample((T)c)));
        return this;
    }

    /// <summary>The screen of that name, in any letter case; null when none is.</summary>
    public ScreenEntry Find(string name) =>
        _entries.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));
}
