namespace Miravex.Platform.UI;

/// <summary>
/// Marks the root of a form: its text fields take the focus in turn with Tab and Shift+Tab (in the order they
/// stand in the tree), and Enter presses its main button. A form whose main button changes with its state
/// names them all; the first one that shows and can be pressed is pressed.
/// </summary>
public sealed class Form : Component
{
    public readonly List<Button> mainButtons = new();

    /// <summary>Makes the node a form with these main buttons, first choice first.</summary>
    public static Form Mark(Node root, params Button[] mainButtons)
    {
        var form = root.GetComponent<Form>() ?? root.AddComponent<Form>();
        form.mainButtons.Clear();
        foreach (var b in mainButtons) if (b != null) form.mainButtons.Add(b);
        return form;
    }

    /// <summary>The main button Enter would press now, or null.</summary>
    public Button? MainButton
    {
        get
        {
            foreach (var b in mainButtons)
                if (b && b.isActiveAndEnabled && b.IsInteractable()) return b;
            return null;
        }
    }

    /// <summary>The nearest enclosing active form of a node, or null.</summary>
    public static Form? Of(Node? n)
    {
        for (var t = n?.transform; t != null; t = t.parent)
            if (t.node.GetComponent<Form>() is { } f && f.isActiveAndEnabled) return f;
        return null;
    }

    /// <summary>Presses the main button of the form around the node; whether one was pressed.</summary>
    public static bool Submit(Node? from)
    {
        var button = Of(from)?.MainButton;
        if (button == null) return false;
        button.Press();
        return true;
    }

    /// <summary>The form's fields that can take the focus now, in tree order.</summary>
    public List<InputField> Fields()
    {
        var list = new List<InputField>();
        foreach (var f in node.GetComponentsInChildren<InputField>())
            if (f.isActiveAndEnabled && f.IsInteractable() && !f.readOnly) list.Add(f);
        return list;
    }
}
