using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

/// <summary>The editor's preparation and the one-at-a-time chains the loading steps run on, without the services.</summary>
public class AssemblyStepsTests : SceneTestBase
{
    [Fact]
    public void A_chain_goes_on_only_from_each_items_continuation_however_many_answer_at_once()
    {
        // Far more items answered at once than a call per item could stack.
        int started = 0;
        bool completed = false;
        CallbackChain.Run(0, () => 200_000, (i, next) => { started++; next(); }, () => completed = true);
        Assert.True(completed);
        Assert.Equal(200_000, started);

        // Answers that come later, twice for one item, and an item that never goes on.
        var log = new List<int>();
        var later = new Queue<Action>();
        completed = false;
        CallbackChain.Run(1, () => 5, (i, next) =>
        {
            log.Add(i);
            if (i == 2) { later.Enqueue(next); later.Enqueue(next); }
            else if (i != 4) next();
        }, () => completed = true);
        Assert.Equal(new[] { 1, 2 }, log);
        while (later.Count > 0) later.Dequeue()();
        Assert.Equal(new[] { 1, 2, 3, 4 }, log);
        Assert.False(completed);
    }

    [Fact]
    public void The_editor_is_prepared_with_the_scenes_library_template_or_else_the_catalogues()
    {
        var fromTemplate = Prepare(CrossApplicationLibraryTemplate.Build(), out var templateProgress);
        Assert.Empty(templateProgress);
        Assert.NotNull(fromTemplate.m_CrossApplicationLibrary.GetMaterial(CrossApplicationLibrary.DefaultTextMaterialIndex));

        var fromCatalogue = Prepare(null, out var catalogueProgress);
        Assert.NotNull(fromCatalogue.m_CrossApplicationLibrary);
        Assert.NotSame(fromTemplate.m_CrossApplicationLibrary, fromCatalogue.m_CrossApplicationLibrary);
        Assert.Contains(catalogueProgress, p => p == ExperienceAssetMediaLoader.DownloadingResourcesStatus);
    }

    private ExperienceDataInterfaceManager Prepare(Node libraryTemplate, out List<string> progress)
    {
        var node = new Node("ExperienceData");
        var data = node.AddComponent<ExperienceDataInterfaceManager>();
        data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        data.m_CrossApplicationLibraryPrefab = libraryTemplate;
        bool? loaded = null;
        var texts = new List<string>();
        data.LoadExperienceEditor(ok => loaded = ok, (t, _) => texts.Add(t));
        Assert.True(Host.PumpUntil(() => loaded != null, TimeSpan.FromSeconds(10)));
        Assert.True(loaded);
        progress = texts;
        return data;
    }
}
