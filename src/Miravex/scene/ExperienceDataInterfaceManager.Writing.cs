using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Images;

namespace Miravex.ExperienceScene;

/// <summary>
/// Saving: the slides and the scene objects on them written back into an experience document. Every object is
/// stored once, with its records for every slide, where it is first met; each slide lists its objects by id.
/// The same pass brings the working record up to date: the ids of the uploaded assets the document uses, and
/// for a marker experience the marker image.
/// </summary>
public partial class ExperienceDataInterfaceManager
{
    public const string MarkerImageFailureLine = "===========UNABLE TO ADD MARKER IMAGE TO JSON===============";
    public const string PageSettingsWord = "Settings";
    public const string ObjectWithoutDataLine = "=======CREATE JSON====== a slide lists an object without its scene-object data; the experience is not written: ";

    /// <summary>
    /// The document of the slides as compact JSON text, or null when it could not be written (logged). A
    /// slide that lists an object without its <see cref="AllObjectData"/> is a failed write that changes
    /// nothing; objects already destroyed are passed over, as the slides themselves pass over them.
    /// </summary>
    public string CreateExperienceJSONString(List<WorkSpace> AllWorkSpace, ServerExperienceDetailDataEntity ExperienceDetailDataEntity)
    {
        string missing = ObjectWithoutData(AllWorkSpace);
        if (missing != null)
        {
            Log.Error(ObjectWithoutDataLine + missing);
            return null;
        }
        CrossApplicationExperienceDetailData document;
        try
        {
            document = BuildDocument(AllWorkSpace, ExperienceDetailDataEntity);
        }
        catch (Exception ex)
        {
            Log.Error(ExperienceDocument.CreateJsonFailureLine + ex.Message);
            return null;
        }
        return ExperienceDocument.Write(document);
    }

    /// <summary>Where the first live slide object without scene-object data stands ("slide n, object 'name'"); null when there is none.</summary>
    private static string ObjectWithoutData(List<WorkSpace> slides)
    {
        if (slides == null) return null;
        foreach (var slide in slides)
        {
            if (!slide || slide.Objects == null) continue;
            foreach (var o in slide.Objects)
                if (o && !o.GetComponent<AllObjectData>())
                    return $"slide {slide.m_WorkspaceIndex}, object '{o.name}'";
        }
        return null;
    }

    private CrossApplicationExperienceDetailData BuildDocument(List<WorkSpace> slides, ServerExperienceDetailDataEntity record)
    {
        var document = new CrossApplicationExperienceDetailData
        {
            ExpVersion = record.version,
            ExpUUID = record.uuid,
            ExpName = record.name,
            ExpDescription = record.description,
            ExpSearchtag = record.tags,
            ExpModifiedDateTime = ExperienceDocument.ModifiedTimeText(),
        };
        if (record.type == CrossApplicationConstants.MARKERBASEDEXPERIENCE) WriteMarkers(document, record);
        if (slides == null) return document;
        foreach (var slide in slides)
            if (slide) document.AddExperiencePage(WritePage(document, record, slide), false);
        return document;
    }

    /// <summary>
    /// Every marker that has its image is written; the record's marker image becomes the PNG of each in turn,
    /// so the last one's stays. An image that cannot be encoded is logged and its marker written all the same.
    /// </summary>
    private void WriteMarkers(CrossApplicationExperienceDetailData document, ServerExperienceDetailDataEntity record)
    {
        var markers = m_MarkerExperienceManager ? m_MarkerExperienceManager.ExperienceMarkerList : null;
        if (markers == null) return;
        foreach (var marker in markers.ToList())
        {
            if (marker == null) continue;
            var image = m_MarkerExperienceManager.GetExpMarker(marker.ExpMarkerIndex);
            if (image == null) continue;
            try
            {
                var png = TextureImages.EncodeToPng(image.RefMarkerTexture);
                record.marker_data = png == null ? null : Convert.ToBase64String(png);
            }
            catch (Exception ex)
            {
                Log.Error(MarkerImageFailureLine + ex.Message);
            }
            document.AddExperienceMarker(marker, false);
        }
    }

    private static ExpPage WritePage(CrossApplicationExperienceDetailData document, ServerExperienceDetailDataEntity record, WorkSpace slide)
    {
        var page = new ExpPage
        {
            ExpPageId = slide.m_WorkspaceId,
            ExpPageIndex = slide.m_WorkspaceIndex,
            ExpPageDescription = slide.WorkspaceDescription,
            ExpPageContent = new ExpPageContent(),
        };
        var content = page.ExpPageContent;

        var voiceOver = slide.mWorkspaceVoiceOverObject;
        if (!string.IsNullOrEmpty(voiceOver?.ExpObjectAssetData?.ExpAssetId))
        {
            content.ExpPageVoiceOverData = voiceOver;
            UseAsset(document, record, voiceOver.ExpObjectAssetData);
            document.AddExperienceObject(voiceOver, false);
        }

        if (slide.Objects != null)
            foreach (var o in slide.Objects)
            {
                if (!o) continue;
                var data = o.GetComponent<AllObjectData>()!;
                UseAsset(document, record, data.mObjectAssetData);
                // an object met on an earlier slide is already stored with the records of all its slides
                if (document.ExpObjects?.Find(data.mObjectId) == null) document.AddExperienceObject(data.DocumentRecord(withAsset: true), false);
                content.AddExperiencePageObject(new ExpPageObject
                {
                    ExpPageObjectId = data.mObjectId,
                    ExpPageObjectName = data.mObjectName,
                    ExpPageObjectType = data.mObjectDataType,
                    ExpPageObjectBehaviourId = slide.m_WorkspaceId,
                }, false);
                if (data.ExpObjectAssociatedAssetDataUsageList != null)
                    foreach (var asset in data.ExpObjectAssociatedAssetDataUsageList) UseAsset(document, record, asset);
            }

        content.ExpPageGroupObjectData = slide.WorkspaceObjectGroupProperty;
        content.ExpPageInteractionData = slide.GetWorkspaceInteractionDefinitionData();
        page.ExpPageSettings = new ExpPageSettings { PageSettings = PageSettingsWord };
        return page;
    }

    /// <summary>The asset goes into the document's list; an uploaded one (not built in) also into the record's.</summary>
    private static void UseAsset(CrossApplicationExperienceDetailData document, ServerExperienceDetailDataEntity record, ExpAssetData asset)
    {
        if (asset == null) return;
        if (!asset.ExpAssetIsDefault) record.AddAssetIdToAssetList(asset.ExpAssetId);
        document.AddExperienceAsset(asset, false);
    }
}
