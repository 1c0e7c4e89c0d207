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

    private static List<ExpObject> Shapes(int count, string[] ids) => Enumerable.Range(0, count).Select(i => new ExpObject
    {
        ExpObjectId = "shape-" + i,
        ExpObjectName = "Shape " + i,
        ExpObjectType = CrossApplicationConstants.ASSET_TYPE_3D,
        ExpObjectAssetData = new ExpObjectAssetData
        {
            ExpAssetId = ids[i % ids.Length], ExpAssetType = CrossApplicationConstants.ASSET_TYPE_3D,
            ExpAssetMimeType = CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT, ExpAssetIsDefault = true,
        },
    }).ToList();

    [Fact]
    public void Built_in_shapes_assemble_by_work_not_by_frames_in_document_order_with_progress_in_every_frame()
    {
        var data = Prepare(CrossApplicationLibraryTemplate.Build(), out _);
        string[] ids = { "Cube", "Sphere", "Cylinder", "Cone" };
        var warmUp = Assemble(data, Shapes(ids.Length, ids)); // each shape's template is built on its first use
        Assert.Equal(ids.Length, warmUp.made.Count);

        // A look-up and an instance per shape: 300 shapes are 600 steps, twelve frames of 50, where a frame
        // or two per step would take some 900 frames.
        Host.Engine.WorkBudget = FrameWorkBudget.PerFrameItems(50);
        var objects = Shapes(300, ids);
        int first = Time.frameCount + 1;
        var load = Assemble(data, objects);

        Assert.Equal(objects.Select(o => o.ExpObjectId), load.made.Select(m => m.id));
        Assert.Equal(Enumerable.Range(first, 12), load.made.Select(m => m.frame).Distinct());
        Assert.All(load.made, m => Assert.False(m.active));
        // the loading text moves on in every frame of the load, object by object
        Assert.Equal(Enumerable.Range(first, 12), load.progress.Select(p => p.frame).Distinct().Where(f => f >= first));
        var numbers = load.progress.Select(p => int.Parse(p.text.Split(" - ")[0])).ToList();
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        Assert.Equal(300, numbers[^1]);
    }

    private (List<(int frame, string id, bool active)> made, List<(int frame, string text)> progress) Assemble(
        ExperienceDataInterfaceManager data, List<ExpObject> objects)
    {
        var made = new List<(int, string, bool)>();
        var progress = new List<(int, string)>();
        bool completed = false;
        data.AsyncManageAssembleExperienceObject(objects, o => made.Add((Time.frameCount, o?.mObjectId, o != null && o.node.activeSelf)),
            (text, _) => progress.Add((Time.frameCount, text)), null, ok => completed = ok);
        Assert.Empty(made); // nothing is answered inside the call that starts the load
        Assert.True(Host.RunUntil(() => completed, 2000));
        return (made, progress);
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
