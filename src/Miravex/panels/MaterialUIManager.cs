using Miravex.AppFrame;
using Miravex.Editor;
using Miravex.Platform;

namespace Miravex.Panels;

/// <summary>
/// One material choice of the styling panel: a two-button toggle that applies a library material to the
/// selection when clicked on, or that the editor switches on quietly for a new selection's material.
/// </summary>
public class MaterialUIManager : Component
{
    /// <summary>The material's index in the editor's material library.</summary>
    public int MaterialIDX;
    public CustomToggleButton m_CustomToggle;
    public CreatorProduct_MainScene m_creatorProduct_MainScene;

    protected override void Awake()
    {
        if (m_CustomToggle) m_CustomToggle.onCustomToggleOn.AddListener(UpdateMat);
    }

    private CreatorProduct_MainScene Editor => m_creatorProduct_MainScene ? m_creatorProduct_MainScene : CreatorProduct_MainScene.instance;

    /// <summary>Applies the material to the selection.</summary>
    public void UpdateMat()
    {
        var editor = Editor;
        if (editor) editor.ApplyMat(MaterialIDX);
    }

    /// <summary>Switches the toggle on without its events (the others of its group go off), then applies the material.</summary>
    public void EnableMatUI()
    {
        if (m_CustomToggle) m_CustomToggle.IsToggleOn = true;
        UpdateMat();
    }
}
