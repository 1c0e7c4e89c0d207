/*
 * Carries web-view data on a scene component; nothing here checks or reacts to it.
 */
namespace Miravex.ExperienceScene;

/// <summary>A web-view placeholder: four texts and no behaviour.</summary>
public class CrossApplicationExperienceEntityWebview : CrossApplicationExperienceEntityComponent
{
    public string WebviewId;
    public string WebviewName;
    public string WebviewMimeType;
    public string WebviewType;

    /// <summary>
    /// Keeps no copy: reads and writes go to the inherited ExpObjectAssetData.
    /// </summary>
    public Miravex.Document.ExpObjectAssetData mExpWebviewAssetData { get => ExpObjectAssetData; set => ExpObjectAssetData = value; }
}
