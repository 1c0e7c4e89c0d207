/*
 * Round-trips model files through the save and load path of scene objects. Imported turns a file
 * into an object that is not yet set up; the test sets one up, recolours a part and stores a
 * slide, then gives the stored part records and slide properties to a second import of the same
 * file. Parts of the two imports are matched by position in EditableObjects, so the import order
 * must be repeatable.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Importer;
using Miravex.Platform.Rendering;
using Miravex.Testing;

namespace Miravex.Tests.ExperienceScene;

/// <summary>Real model files made into experience objects, saved with a slide and loaded again.</summary>
public class ImportedModelObjectTests : ObjectTestBase
{
    private static readonly Color Marked = new(0.9f, 0.1f, 0.6f, 1f);

    /// <summary>A model object from the file, as the data interface makes one from a document (not set up yet).</summary>
    private static AllObjectData Imported(string file)
    {
        // A failed import stops here with the importer's own message instead of a null root
        // further on.
        var result = ModelImporter.Load(SharedFixtures.Model(file));
        Assert.True(result.Success, result.Error);
        var kind = result.Root.AddComponent<CrossApplicationExperienceEntityModel>();
        var data = result.Root.AddComponent<AllObjectData>();
        data.mObjectId = "model";
        data.mObjectDataType = "3D";
        data.ExpModelComponent = kind;
        return data;
    }

    [FixtureTheory]
    [InlineData("OBJ/spider.obj", 4)]
    [InlineData("FBX/cubes_with_names.fbx", 3)] // two parts there share one name
    public void A_saved_models_part_colours_come_back_on_the_same_parts(string file, int marked)
    {
        var saved = Imported(file);
        DataInterface.SetUpModelParentAllObjData(saved);
        var parts = saved.EditableObjects.Where(p => p != saved).ToList();
        // Guards the index: marking part 4 needs at least five parts.
        Assert.True(parts.Count > marked);
        // Read before the recolouring, so the list holds the colours that came with the file.
        var originals = parts.Select(p => ColorOf(p)).ToList();
        parts[marked].SetMeshColor(Marked, false);
        parts[marked].mObjectName = "marked";
        saved.AddOrUpdateCurrentObjectProperty(SlideA);
        // The records are taken after the edit and handed over in memory, without being written to
        // a file.
        var records = saved.GetObjectPartDetails();
        var page = saved.mObjectPageProperty;

        var loaded = Imported(file);
        loaded.mObjectPageProperty = page;
        // Takes the place of SetUpModelParentAllObjData for the loaded object: the parts are set
        // up from the stored records.
        loaded.SetObjectPartDetails(records, DataInterface);
        loaded.ShowObject(DataInterface, SlideA, false);

        var again = loaded.EditableObjects.Where(p => p != loaded).ToList();
        Assert.Equal(parts.Select(p => p.mObjectId), again.Select(p => p.mObjectId));
        // Every part is checked, so a colour landing on a part with the same name fails as surely
        // as one that is lost.
        for (int i = 0; i < again.Count; i++) Assert.Equal(i == marked ? Marked : originals[i], ColorOf(again[i]));
        Assert.Equal("marked", again[marked].mObjectName);
    }
}
