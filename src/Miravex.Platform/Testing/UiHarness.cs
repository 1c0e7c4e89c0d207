#nullable enable
using System.Runtime.ExceptionServices;
using Miravex.Platform.UI;

namespace Miravex.Platform.Testing;

/// <summary>A step of a UI test that a user could not have taken, with what the screen showed instead.</summary>
public sealed class UiHarnessException : Exception
{
    public UiHarnessException(string message) : base(message) { }
}

/// <summary>
/// Drives a scene of widgets on the headless host the way a user would: widgets are named by their path of
/// object names ("PopUp/Panel/BtnRight"), clicks and typing go through the real pointer and keyboard path, and
/// what a widget shows is read from the frame's draw list. A step that a user could not take (a missing or
/// ambiguous name, a hidden or covered widget) fails with what the screen showed instead.
/// </summary>
public sealed class UiHarness : IDisposable
{
    private const int TestScene = 0;

    public HeadlessHost Host { get; }

    /// <summary>The scene's canvas, made before the build action runs.</summary>
    public Canvas Canvas { get; }

    public Transform Root => Canvas.transform;

    /// <summary>A scene at the given window size: one canvas, then whatever <paramref name="build"/> adds; one frame is run.</summary>
    public UiHarness(int width = 540, int height = 960, Action<Canvas>? build = null, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime, screenWidth: width, screenHeight: height);
        Canvas? canvas = null;
        Exception? failure = null;
        Host.Engine.Scenes.Register(TestScene, "UI test", _ =>
        {
            canvas = UIBuilder.Canvas();
            try { build?.Invoke(canvas); }
            catch (Exception ex) { failure = ex; }
        });
        Host.LoadScene(TestScene);
        if (failure != null || canvas == null)
        {
            Host.Dispose();
            if (failure != null) ExceptionDispatchInfo.Throw(failure);
            throw new InvalidOperationException("The test scene was not built.");
        }
        Canvas = canvas;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    // ------------------------------------------------------------ frames

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Gives the window another size (portrait to landscape); the next frame lays the screens out anew.</summary>
    public void Resize(int width, int height)
    {
        Host.App.ScreenWidth = width;
        Host.App.ScreenHeight = height;
        Host.Step();
    }

    // ------------------------------------------------------------ names

    /// <summary>
    /// The object at a path of names: the first name anywhere in the loaded scenes, each further name a child of
    /// the one before. Inactive objects count. Exactly one object must match.
    /// </summary>
    public Node Find(string path)
    {
        var names = Split(path);
        var matches = new List<Node>();
        foreach (var start in AllNodes())
            if (start.name == names[0]) Follow(start, names, 1, matches);
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1)
            throw Fail($"'{path}' is ambiguous: {string.Join(", ", matches.Select(m => $"'{PathOf(m)}'"))}; name more of its path.");
        throw Fail(Missing(path, names));
    }

    /// <summary>The component of a type on the object at a path.</summary>
    public T Get<T>(string path) where T : Component
    {
        var n = Find(path);
        return n.GetComponent<T>() ?? throw Fail(
            $"'{PathOf(n)}' has no {typeof(T).Name}; it has {string.Join(", ", n.Components.Select(c => c.GetType().Name))}.");
    }

    /// <summary>Names from the scene root down to the object, joined by '/'.</summary>
    public static string PathOf(Node n)
    {
        var names = new List<string>();
        for (var t = n.transform; t != null; t = t.parent) names.Add(t.node.name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string[] Split(string path)
    {
        var names = (path ?? "").Split('/');
        if (names.Length == 0 || names.Any(string.IsNullOrEmpty)) throw Fail($"'{path}' is no path of object names.");
        return names;
    }

    private static void Follow(Node n, string[] names, int i, List<Node> matches)
    {
        if (i == names.Length) { matches.Add(n); return; }
        foreach (var ch in n.transform.Children)
            if (ch.node.name == names[i]) Follow(ch.node, names, i + 1, matches);
    }

    private string Missing(string path, string[] names)
    {
        Node? deepest = null;
        int depth = 0;
        foreach (var start in AllNodes())
        {
            if (start.name != names[0]) continue;
            var (n, d) = Deepest(start, names, 1);
            if (deepest == null || d > depth) (deepest, depth) = (n, d);
        }
        if (deepest == null)
            return $"Nothing is named '{names[0]}' (from '{path}'); the scene's roots are {List(RootNodes())}.";
        return $"'{PathOf(deepest)}' has no child '{names[depth]}' (from '{path}'); its children are {List(deepest.transform.Children.Select(c => c.node))}.";
    }

    private static (Node node, int depth) Deepest(Node n, string[] names, int i)
    {
        var best = (n, i);
        if (i == names.Length) return best;
        foreach (var ch in n.transform.Children)
        {
            if (ch.node.name != names[i]) continue;
            var d = Deepest(ch.node, names, i + 1);
            if (d.Item2 > best.Item2) best = d;
        }
        return best;
    }

    private static string List(IEnumerable<Node> nodes)
    {
        var names = nodes.Select(n => $"'{n.name}'").ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }

    private IEnumerable<Node> RootNodes() => Host.Engine.Scenes.AllRoots();

    private IEnumerable<Node> AllNodes()
    {
        var stack = new Stack<Node>(RootNodes().Reverse());
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            for (int i = n.transform.childCount - 1; i >= 0; i--) stack.Push(n.transform.GetChild(i).node);
        }
    }

    // ------------------------------------------------------------ what shows

    /// <summary>The frame's draw list after the frame's layout: what the window would draw and pick from.</summary>
    public IReadOnlyList<DrawItem> DrawList()
    {
        var ui = UISystem.Of(Host.Engine);
        ui.UpdateLayout();
        return ui.DrawList;
    }

    /// <summary>
    /// Active in the hierarchy, drawn with an alpha above zero after its canvas groups, and not wholly clipped
    /// away by masks or outside the screen.
    /// </summary>
    public bool Shows(string path) => WhyNotShown(Find(path), DrawList()) == null;

    public bool Shows(Node n) => WhyNotShown(n, DrawList()) == null;

    /// <summary>Why the object at a path does not show, or null when it does.</summary>
    public string? WhyNotShown(string path) => WhyNotShown(Find(path), DrawList());

    public string? WhyNotShown(Node n) => WhyNotShown(n, DrawList());

    private Rect ScreenArea => new(0, 0, Math.Max(1, Host.App.ScreenWidth), Math.Max(1, Host.App.ScreenHeight));

    private static bool Within(Node n, Node root)
    {
        for (var t = n.transform; t != null; t = t.parent) if (t.node == root) return true;
        return false;
    }

    private static bool IsEmpty(Rect r) => r.width <= 0 || r.height <= 0;

    private Rect VisiblePart(DrawItem it)
    {
        var r = it.rect.Intersect(ScreenArea);
        return it.clip.HasValue ? r.Intersect(it.clip.Value) : r;
    }

    private string? WhyNotShown(Node n, IReadOnlyList<DrawItem> items)
    {
        if (!n.activeInHierarchy)
        {
            for (var t = n.transform; t != null; t = t.parent)
                if (!t.node.activeSelf) return t.node == n ? "it is inactive" : $"'{PathOf(t.node)}' is inactive";
        }
        var canvas = n.GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas == null) return "it is on no canvas";
        if (!canvas.enabled) return $"its canvas '{PathOf(canvas.node)}' is disabled";
        if (TransparentGroup(n) is { } group) return $"the canvas group on '{PathOf(group.node)}' has alpha {group.alpha}";

        var mine = items.Where(i => Within(i.graphic.node, n)).ToList();
        // the draw list leaves out graphics that are clipped away entirely, so an empty list can still mean "clipped"
        if (mine.Count == 0 && !n.GetComponentsInChildren<Graphic>(false).Any(g => g.isActiveAndEnabled))
            return "it draws nothing (no enabled graphic in it)";
        var drawn = mine.Where(i => i.alpha > 0).ToList();
        if (mine.Count > 0 && drawn.Count == 0)
            return TransparentGroup(mine[0].graphic.node) is { } g ? $"the canvas group on '{PathOf(g.node)}' has alpha {g.alpha}" : "it is fully transparent";
        if (drawn.Any(i => !IsEmpty(VisiblePart(i)))) return null;

        var own = RectTransform.Of(n).ScreenRect;
        if (IsEmpty(own.Intersect(ScreenArea)) && drawn.All(i => IsEmpty(i.rect.Intersect(ScreenArea))))
            return $"it lies outside the screen ({Show(own)} on a {Host.App.ScreenWidth}x{Host.App.ScreenHeight} window)";
        for (var t = n.transform.parent; t != null; t = t.parent)
            if (t.node.GetComponent<RectMask>() is { enabled: true } && IsEmpty(RectTransform.Of(t.node).ScreenRect.Intersect(own)))
                return $"it is clipped away by the mask of '{PathOf(t.node)}'";
        return "it is clipped away";
    }

    private static CanvasGroup? TransparentGroup(Node n)
    {
        for (var t = n.transform; t != null; t = t.parent)
            if (t.node.GetComponent<CanvasGroup>() is { alpha: <= 0.0001f } g) return g;
        return null;
    }

    private static string Show(Rect r) => $"({r.x:0.#}, {r.y:0.#}, {r.width:0.#} x {r.height:0.#})";
    private static string Show(Vector2 p) => $"({p.x:0.#}, {p.y:0.#})";

    // ------------------------------------------------------------ acting

    /// <summary>A press and release, through the pointer, on a part of the widget that shows and takes the hit.</summary>
    public void Click(string path) => Click(Find(path));

    public void Click(Component widget) => Click(widget.node);

    public void Click(Node widget)
    {
        var items = DrawList();
        var centre = RectTransform.Of(widget).ScreenCenter;
        var why = WhyNotShown(widget, items);
        if (why != null) throw Fail($"Cannot click '{PathOf(widget)}': {why}; {HitAt(centre, items)}.");
        foreach (var p in Candidates(widget, items))
        {
            var hit = UISystem.Raycast(p, items);
            if (hit != null && Within(hit.node, widget))
            {
                Host.Click(p);
                return;
            }
        }
        var other = UISystem.Raycast(centre, items);
        const string noTarget = "it takes no hits (no raycast target, or a canvas group lets hits through)";
        if (other == null) throw Fail($"Cannot click '{PathOf(widget)}': {noTarget}.");
        int top = LastIndex(items, i => Within(i.graphic.node, widget));
        bool above = LastIndex(items, i => i.graphic == other) > top;
        throw Fail(above
            ? $"Cannot click '{PathOf(widget)}': it is covered by '{PathOf(other.node)}', which takes the hit at {Show(centre)}."
            : $"Cannot click '{PathOf(widget)}': {noTarget}; the hit at {Show(centre)} goes to '{PathOf(other.node)}' behind it.");
    }

    private static int LastIndex(IReadOnlyList<DrawItem> items, Func<DrawItem, bool> match)
    {
        for (int i = items.Count - 1; i >= 0; i--) if (match(items[i])) return i;
        return -1;
    }

    private static string HitAt(Vector2 p, IReadOnlyList<DrawItem> items)
    {
        var hit = UISystem.Raycast(p, items);
        return hit == null ? $"nothing takes a hit at its centre {Show(p)}" : $"at its centre {Show(p)} the hit goes to '{PathOf(hit.node)}'";
    }

    /// <summary>The centre of the widget's visible area first, then a grid over it, then the centres of its parts.</summary>
    private IEnumerable<Vector2> Candidates(Node widget, IReadOnlyList<DrawItem> items)
    {
        var mine = items.Where(i => i.alpha > 0 && Within(i.graphic.node, widget)).ToList();
        var own = RectTransform.Of(widget).ScreenRect.Intersect(ScreenArea);
        var clip = mine.FirstOrDefault(i => i.graphic.node == widget).clip ?? mine.FirstOrDefault().clip;
        if (clip.HasValue) own = own.Intersect(clip.Value);
        if (!IsEmpty(own))
        {
            yield return own.center;
            float[] steps = { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f };
            foreach (var fy in steps)
                foreach (var fx in steps)
                    yield return new Vector2(own.x + own.width * fx, own.y + own.height * fy);
        }
        foreach (var it in mine)
        {
            var part = VisiblePart(it);
            if (!IsEmpty(part)) yield return part.center;
        }
    }

    /// <summary>Focuses the text field at a path with a click (unless it has the focus) and types the text.</summary>
    public void Type(string path, string text)
    {
        var field = Get<InputField>(path);
        if (!field.isFocused) Click(field.node);
        if (!field.isFocused) throw Fail($"'{PathOf(field.node)}' did not take the focus (it is not interactable, or a canvas group forbids it).");
        Host.TypeText(text);
    }

    /// <summary>A press of a key in one frame, with Shift held through it when asked (Shift+Tab).</summary>
    public void Press(Key key, bool shift = false)
    {
        if (shift) Host.Input.SetKey(Key.LeftShift, true);
        Host.Input.PressKey(key);
        Host.Step();
        if (shift) { Host.Input.SetKey(Key.LeftShift, false); Host.Step(); }
    }

    /// <summary>The path of the text field that has the keyboard focus, or null.</summary>
    public string? FocusedField
    {
        get
        {
            var n = UISystem.Of(Host.Engine).selected;
            return n && n!.GetComponent<InputField>() is { isFocused: true } ? PathOf(n) : null;
        }
    }

    /// <summary>
    /// The text the user reads at a path: a label's visible text, a field's text, a dropdown's caption, or the
    /// first label inside (a button's caption).
    /// </summary>
    public string Text(string path)
    {
        var n = Find(path);
        if (n.GetComponent<Label>() is { } l) return l.VisibleText;
        if (n.GetComponent<InputField>() is { } f) return f.text;
        if (n.GetComponent<Dropdown>() is { captionText: { } cap }) return cap.VisibleText;
        if (n.GetComponentInChildren<Label>(true) is { } inner) return inner.VisibleText;
        throw Fail($"'{PathOf(n)}' shows no text (no label, field or caption in it).");
    }

    private static UiHarnessException Fail(string message) => new(message);
}
