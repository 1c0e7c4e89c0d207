/*
 * Holds the shape of the template list as it comes in JSON, from the envelope through its data to
 * templates and their sub-templates, and the components that show one template. A tile gets its
 * Template in TemplateInstance, SetTemplateName copies the name to the label, and a click runs
 * SetUpPopup, which opens the popup and copies the label's text to its heading. SetTemplateName
 * therefore has to run before the click for the heading to match the template.
 */
using System.Text.Json;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The template list's envelope. Member names are the JSON keys.</summary>
public class Root
{
    public Data data { get; set; }
    /// <summary>
    /// JsonElement takes a value of any JSON kind, so an error may be a text or an object without
    /// breaking the read.
    /// </summary>
    public JsonElement? error { get; set; }
}

public class Data
{
    public string message { get; set; }
    /// <summary>
    /// Nothing fills the lists in these records by default, so a key absent from the JSON leaves
    /// null, not an empty list.
    /// </summary>
    public List<Template> templates { get; set; }
}

public class Template
{
    public string id { get; set; }
    public string name { get; set; }
    public string description { get; set; }
    public string owner_id { get; set; }
    public string category { get; set; }
    public List<string> media { get; set; }
    public List<SubTemplate> Sub_Templates { get; set; }
    public JsonElement? deleted_at { get; set; }
    /// <summary>
    /// The times stay as the text received; nothing here parses or checks them.
    /// </summary>
    public string created_at { get; set; }
    public string updated_at { get; set; }
    public int latitude { get; set; }
    public int longitude { get; set; }
}

public class SubTemplate
{
    public string Sub_id { get; set; }
    public string Sub_name { get; set; }
    public string Sub_description { get; set; }
    public string Sub_owner_id { get; set; }
    public string Sub_category { get; set; }
    public List<string> media { get; set; }
    /// <summary>The JSON of one experience-list item.</summary>
    public string Creator_details { get; set; }
    /// <summary>
    /// This is text, not a bool, so a reader has to compare or parse it.
    /// </summary>
    public string IsTemplateActiveAndAvailable { get; set; }
}

public class TemplateEntity { }

/// <summary>A template tile that opens its popup with the template's name.</summary>
public class AllTemplateData : Component
{
    public Label TemplateName;
    public TemplatePopupHandler PopUp;
    public Button TemplateButton;
    public ExperienceHandler ExperienceBtnPrefab;
    public string id = "";
    public Template TemplateInstance;

    protected override void Start() => TemplateButton?.onClick.AddListener(SetUpPopup);

    public void SetUpPopup()
    {
        // Without a popup the click does nothing, not even the log line.
        if (PopUp == null) return;
        PopUp.node.SetActive(true);
        // The heading comes from the visible label, not from TemplateInstance, so a label changed
        // elsewhere changes the heading too.
        if (PopUp.heading != null && TemplateName != null) PopUp.heading.text = TemplateName.text;
        SetUpTemplateExperience();
    }

    public void SetUpTemplateExperience() => Log.Info("=====ALL TEMPLATES IN DATAMANAGER======");

    public void SetTemplateName()
    {
        // A missing template or name clears the label, so a reused tile does not keep its former
        // name.
        if (TemplateName != null) TemplateName.text = TemplateInstance?.name ?? "";
    }
}

/// <summary>The popup of a template tile: a heading and where its experiences go.</summary>
public class TemplatePopupHandler : Component
{
    public Label heading;
    public Transform experienceContainer;
}

/// <summary>A switched-off template manager that only says so when it is created.</summary>
public class TemplateManager : Component
{
    public static TemplateManager instance;
    public bool NEEDTOREMOVESCRIPT = true;

    protected override void Awake() => MiravexResourceManagerInstancing();

    public void MiravexResourceManagerInstancing() => Log.Info("====MIRAVEX===TEMPLATE MANAGER====DISABLED========");
}
