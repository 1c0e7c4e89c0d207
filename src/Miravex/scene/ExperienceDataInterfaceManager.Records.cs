using Miravex.Backend;
using Miravex.Document;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    public const string NewExperienceNamePrefix = "Untitled Experience ";
    public const string TemplateNameSuffix = " Untitled ";

    /// <summary>The record of a new, unsaved experience of a kind ("simple", "marker" or "surface").</summary>
    public ServerExperienceDetailDataEntity GetNewDefaultExperienceData(string ExperienceType) =>
        new()
        {
            version = null,
            uuid = UniqueIdUtility.getUniqueExperienceUUID(),
            name = GetNewExperienceDefaultName(NewExperienceNamePrefix),
            description = "",
            icon = "",
            category = CrossApplicationConstants.MYEXPERINCESTITLE,
            tags = new List<string>(),
            type = ExperienceType,
        };

    /// <summary>
    /// The empty document of a new experience's record. A marker experience starts with one marker, which goes
    /// to the marker manager; the document collects its markers from there when it is written.
    /// </summary>
    public CrossApplicationExperienceDetailData GetNewDefaultExperience(ServerExperienceDetailDataEntity experience)
    {
        if (experience == null) return null;
        var document = new CrossApplicationExperienceDetailData
        {
            ExpVersion = null,
            ExpUUID = experience.uuid,
            ExpName = experience.name,
        };
        if (experience.type == CrossApplicationConstants.MARKERBASEDEXPERIENCE && m_MarkerExperienceManager != null)
        {
            var marker = new ExpMarker { ExpMarkerId = UniqueIdUtility.GetExperienceMarkerId(), ExpMarkerIndex = 0 };
            m_MarkerExperienceManager.AddExperienceMarker(marker, false);
        }
        return document;
    }

    /// <summary>
    /// A template's record made into the record of a new experience: no version, a new id, a default name made
    /// from the template's, in the user's category. Nothing for an empty id, and nothing when the template could
    /// not be fetched, so the caller always hears back.
    /// </summary>
    public void GetTemplateExperienceData(string experienceId, Action<ServerExperienceDetailDataEntity> resultTemplateExperience)
    {
        const string op = "GetTemplateExperienceData";
        if (string.IsNullOrEmpty(experienceId))
        {
            Answer(op, () => resultTemplateExperience?.Invoke(null));
            return;
        }
        mExperienceDataManager.GetCommonInBuiltExperienceData(experienceId, null,
            _ => resultTemplateExperience?.Invoke(null),
            record =>
            {
                if (record != null)
                {
                    record.version = null;
                    record.uuid = UniqueIdUtility.getUniqueExperienceUUID();
                    record.name = GetNewExperienceDefaultName(record.name + TemplateNameSuffix);
                    record.category = CrossApplicationConstants.MYEXPERINCESTITLE;
                }
                resultTemplateExperience?.Invoke(record);
            });
    }

    /// <summary>The document of a template record, under the record's (new) id.</summary>
    public CrossApplicationExperienceDetailData GetTemplateExperience(ServerExperienceDetailDataEntity experience)
    {
        var document = GetExperience(experience);
        if (document != null) document.ExpUUID = experience.uuid;
        return document;
    }
}
