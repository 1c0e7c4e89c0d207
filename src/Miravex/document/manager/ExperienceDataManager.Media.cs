namespace Miravex.Document;

public partial class ExperienceDataManager
{
    private ExperienceAssetMediaLoader m_MediaLoader;

    /// <summary>
    /// Asset files and the media made from them, for this scene: same API client and cache, and the templates,
    /// surface plane, placeholder and temporary folder that the scene set on this component.
    /// </summary>
    public ExperienceAssetMediaLoader MediaLoader
    {
        get
        {
            m_MediaLoader ??= new ExperienceAssetMediaLoader(ExperienceServerManager, ExperienceCacheManager);
            m_MediaLoader.m_TemplatePrefabObjects = m_TemplatePrefabObjects;
            m_MediaLoader.surfacePlaneTemplatePrefab = surfacePlaneTemplatePrefab;
            m_MediaLoader.assetDefaultGameobjext = assetDefaultGameobjext;
            m_MediaLoader.m_TemporaryApplicationCachePath = m_TemporaryApplicationCachePath;
            return m_MediaLoader;
        }
    }
}
