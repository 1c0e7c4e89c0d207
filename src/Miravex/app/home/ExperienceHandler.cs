using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// One item of the home screen's experience lists and of the template catalogue: the experience's icon, name and
/// marker picture. Selecting it raises <see cref="OnSelectedExpEvent"/>, which the experience detail menu handles.
/// </summary>
public class ExperienceHandler : Component
{
    public const string TemplateAvailable = "true";

    public delegate void OnSelectedExp(ExperienceHandler handler);

    /// <summary>Raised with the row whenever any row is selected.</summary>
    public static event OnSelectedExp OnSelectedExpEvent;

    public Experience experience;
    /// <summary>"true" when a template item may be opened.</summary>
    public string IsActiveAndAvailable;
    public bool isTemplate;

    public Image ExpIconImg;
    public Label ExpNameTxt;
    public Image ExpTypeIndicatorImage;
    /// <summary>The first letter of the name, shown in the icon's place while there is no picture.</summary>
    public Label ExpIconInitialTxt;
    /// <summary>The row's own button, which selects it.</summary>
    public Button m_SelectButton;

    private bool m_Wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (m_Wired || m_SelectButton == null) return;
        m_Wired = true;
        m_SelectButton.onClick.AddListener(OnSelected);
    }

    public void Init(Experience exp)
    {
        experience = exp;
        SetExperience(exp);
    }

    /// <summary>The icon (bytes, a custom picture, the icon picture) and the name.</summary>
    public void SetExperience(Experience exp)
    {
        var p = exp?.Products;
        if (ExpNameTxt != null) ExpNameTxt.text = p?.Name ?? "";
        ShowIcon(p);
        ResourceManager.getInstance.isMultiplayermeeting = false;
    }

    /// <summary>The record's icon again, for an icon that arrived after the item was shown; the letter tile without one.</summary>
    public void RefreshIcon() => ShowIcon(experience?.Products);

    private void ShowIcon(Products p)
    {
        var picture = p == null ? null : Picture(p);
        if (ExpIconInitialTxt != null)
        {
            string name = (p?.Name ?? "").Trim();
            ExpIconInitialTxt.text = name.Length == 0 ? "" : char.ToUpperInvariant(name[0]).ToString();
            ExpIconInitialTxt.node.SetActive(picture == null);
        }
        if (picture != null && ExpIconImg != null)
        {
            ExpIconImg.sprite = Sprite.Create(picture, new Rect(0, 0, picture.width, picture.height), new Vector2(0.5f, 0.5f), 16);
            ExpIconImg.color = Color.white;
        }
    }

    private static Texture2D Picture(Products p)
    {
        if (p.expIcon is { Length: > 0 } bytes) return Decode(bytes, "icon");
        foreach (var path in new[] { p.CustomIcon, p.Icon })
        {
            var file = LocalPictureFiles.Read(path);
            if (file != null) return Decode(file, "icon file");
        }
        return null;
    }

    private static Texture2D Decode(byte[] bytes, string what)
    {
        var texture = TextureImages.Decode(bytes, out var error);
        if (texture == null) Log.Warning("ExperienceHandler: the " + what + " is not a picture (" + error + ")");
        return texture;
    }

    /// <summary>Shows the marker picture as the kind indicator, or hides the indicator without one.</summary>
    public void setProductMarker(Texture2D texture)
    {
        if (ExpTypeIndicatorImage == null) return;
        if (texture == null)
        {
            ExpTypeIndicatorImage.node.SetActive(false);
            return;
        }
        ExpTypeIndicatorImage.node.SetActive(true);
        ExpTypeIndicatorImage.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.zero);
        ExpTypeIndicatorImage.color = Color.white;
    }

    public void OnSelected()
    {
        var handlers = OnSelectedExpEvent;
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception ex) { Log.Failure("ExperienceHandler.OnSelected", ex); }
    }
}
