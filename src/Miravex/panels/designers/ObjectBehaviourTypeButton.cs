using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>A button of the behaviour kind list: adds a behaviour of its kind to the designer's object.</summary>
public class ObjectBehaviourTypeButton : Component
{
    public ObjectBehaviourType m_ObjectBehaviourType;

    protected override void Awake()
    {
        var b = GetComponent<Button>();
        if (b) b.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        var designer = EditorObjectBehaviourDesignerUIHandler.Instance;
        if (designer) designer.OnAddBehaviour(m_ObjectBehaviourType);
    }
}
