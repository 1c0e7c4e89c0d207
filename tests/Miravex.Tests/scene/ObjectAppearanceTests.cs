/*
 * Checks how an AllObjectData reports and changes its look and media: colour, library material,
 * texture, inspector rotation, asset id, video and audio. A test builds its objects with the
 * helpers inherited from ObjectTestBase, calls the object's methods, then reads the result back
 * through its getters and from the renderers or players beneath. Model tests look at the parts as
 * well as the root, because a call on the model has to reach them. The lasting value (chosen
 * colour, default texture) is told apart from what is shown at the moment.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.Video;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class ObjectAppearanceTests : ObjectTestBase
{
    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    [Fact]
    public void A_preview_colour_shows_but_never_becomes_the_main_colour_which_reads_as_the_default_until_chosen()
    {
        var model = Model("m", new[] { Red }, new PartLayout("Arm", Vector3.right, Green));
        Assert.Equal(Red, model.ObjectDefaultColor);
        Assert.Equal(Red, model.GetObjectMainColor());

        model.SetObjectColor(Blue, true);
        Assert.All(model.EditableObjects, p => Assert.Equal(Blue, ColorOf(p)));
        Assert.Equal(Red, model.GetObjectMainColor());

        // False commits the colour. With Green chosen, the preview on the next line has something
        // other than the default to leave in place.
        model.SetObjectColor(Green, false);
        model.SetObjectColor(Blue, true);
        Assert.Equal(Green, model.GetObjectMainColor());

        // a picture has no meshes to colour, but keeps the chosen colour
        var picture = Picture("picture", Vector3.zero);
        picture.SetObjectColor(Blue, false);
        Assert.Equal(Blue, picture.GetObjectMainColor());

        var text = Text();
        text.SetObjectColor(new Color(1, 1, 0, 1), false);
        Assert.Equal(new Color(1, 1, 0, 1), text.ExpTextMeshDynamicTextComponent.GetTextColor());
    }

    [Fact]
    public void A_model_takes_library_materials_on_every_part_and_a_3d_text_as_its_font_material_with_minus_one_the_default()
    {
        var model = Model("m", new[] { Red }, new PartLayout("Arm", Vector3.right, Green));
        var library = DataInterface.m_CrossApplicationLibrary;

        // Index and material are separate arguments and the material is a copy, so the checks
        // compare the index and the colours, not references.
        model.SetObjectMaterial(30, new Material(library.GetMaterial(30)));

        Assert.Equal(30, model.GetObjectMaterialIndex());
        Assert.All(model.EditableObjects, p => Assert.Equal(library.GetMaterial(30).color, ColorOf(p)));
        Assert.Equal(library.GetMaterial(30).color, Assert.Single(Part(model, "Arm").GetModelProperties()).ExpMaterialColor.ToColor());

        var text = Text();
        // For a text, -1 reads back as 14, the index its default resolves to; the picture at the
        // end, with no material set, answers -1 itself.
        text.SetObjectMaterial(-1, null);
        Assert.Equal(14, text.GetObjectMaterialIndex());
        text.SetFontMaterial(20);
        Assert.Equal(20, text.GetFontMaterialIndex());
        Assert.Equal(-1, Picture("picture", Vector3.zero).GetObjectMaterialIndex());
    }

    [Fact]
    public void Resetting_the_materials_stops_every_parts_hologram_and_restores_what_the_model_came_with()
    {
        var model = Model("m", new[] { Red }, new PartLayout("Arm", Vector3.right, Green));
        var arm = Part(model, "Arm");
        var hologram = DataInterface.GetMaterial(71);
        model.SetModelMaterial(71, new Material(hologram));
        Assert.True(arm.GetComponent<Hologram>().enabled);
        Host.Step(10); // the effect scrolls the pattern

        model.ResetMatToDefault();
        // Steps on after the reset: an effect still running would scroll the texture again and
        // fail the zero offset check below.
        Host.Step(10);

        Assert.False(arm.GetComponent<Hologram>().enabled);
        Assert.False(model.GetComponent<Hologram>().enabled);
        var m = arm.GetComponent<MeshRenderer>().sharedMaterial;
        Assert.Equal((ShaderNames.Lit, Green), (m.shader, m.color));
        Assert.Equal(Vector2.zero, m.GetTextureOffset(Hologram.MainTexProperty));
    }

    [Fact]
    public void Main_textures_come_from_the_object_else_from_its_first_part_that_has_one()
    {
        var own = new Texture2D(2, 2);
        var model = Model("m", new[] { Red }, new PartLayout("Plain", Vector3.right, Green), new PartLayout("Printed", Vector3.left, Blue));
        // The texture goes straight onto the renderer's material, behind the object's back, so the
        // part is initialised again from its renderer before the model is asked.
        Part(model, "Printed").ObjectMeshRenderer.sharedMaterial.mainTexture = own;
        Part(model, "Printed").InitModelMeshRendererAllObjectData(Part(model, "Printed").ObjectMeshRenderer);

        // Neither the root nor Plain has a texture, so the search ends at Printed.
        Assert.Same(own, model.GetObjectDefaultMainTexture());
        Assert.Same(own, model.GetObjectCurrentMainTexture());

        var picture = new Texture2D(4, 4);
        var record = new ExpObjectAssetData { ExpAssetId = "photo" };
        model.SetModelTextureData(picture, record);
        Assert.All(model.EditableObjects, p => Assert.Same(picture, p.GetMeshMainTexture()));
        Assert.Same(record, Part(model, "Plain").GetMeshMainTextureData());
        Assert.Same(own, model.GetObjectDefaultMainTexture());

        // The reset works part by part: Printed gets its own texture back, while Plain returns to
        // none and does not borrow the one the model reports.
        model.ResetModelTexture();
        Assert.Same(own, Part(model, "Printed").GetMeshCurrentMainTexture());
        Assert.Null(Part(model, "Plain").GetMeshCurrentMainTexture());
    }

    /// <summary>
    /// Columns are the axis, the amount and the expected angles. 400 leaves 400 - 360 = 40 and -370
    /// leaves -10, keeping its sign, but exactly 360 or -360 stays whole and does not become 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 400, 0, 40, 0)]
    [InlineData(1, 0, 0, 370, 10, 0, 0)]
    [InlineData(1, 0, 0, -370, -10, 0, 0)]
    [InlineData(0, 0, 1, 360, 0, 0, 360)]
    [InlineData(1, 1, 1, -360, -360, -360, -360)]
    public void Inspector_rotation_adds_up_and_keeps_its_remainder_past_a_full_turn(float x, float y, float z, float amount, float ex, float ey, float ez)
    {
        var picture = Picture("picture", Vector3.zero);
        picture.ApplyObjectRotationValues(x, y, z, amount);
        Assert.Equal(new Vector3(ex, ey, ez), picture.ObjectRotationVector);
    }

    [Fact]
    public void The_asset_id_is_the_models_else_the_original_parents_and_is_remembered()
    {
        var model = Model("m", new PartLayout("Arm", Vector3.right, Red));
        var arm = Part(model, "Arm");
        Assert.Equal("asset-m", model.GetObjectAssetUUId());
        Assert.Equal("asset-m", arm.GetObjectAssetUUId());

        // Makes the arm its own original parent, which cuts the way to the model. It works only
        // because the id was read above; that first read is what gets remembered.
        arm.ObjectOriginalParent = arm;
        Assert.Equal("asset-m", arm.GetObjectAssetUUId()); // nothing found now: the remembered id
        Assert.Null(Picture("picture", Vector3.zero).GetObjectAssetUUId());
    }

    [Fact]
    public void Media_controls_reach_the_audio_and_video_components_and_answer_false_without_them()
    {
        var n = EngineObject.Instantiate(ExperienceObjectTemplates.Video());
        var video = n.AddComponent<AllObjectData>();
        video.ExpVideoPlayerComponent = n.GetComponent<CrossApplicationExperienceEntityVideo>();
        var player = n.GetComponent<VideoPlayer>();

        video.SetVideoVolume(0, 0.3f);
        Assert.Equal(0.3f, player.GetDirectAudioVolume(0));
        // The flag means sound on: false mutes and true unmutes. Unmuting sets the volume to 1,
        // not back to the 0.3 given before. MuteUnmuteAudio below runs the other way, where true
        // mutes.
        video.MuteUnmuteVideoVolume(false);
        Assert.True(video.IsVideoSoundMuted);
        video.MuteUnmuteVideoVolume(true);
        Assert.Equal(1f, player.GetDirectAudioVolume(0));
        Assert.False(video.IsVideoSoundMuted);

        var a = EngineObject.Instantiate(ExperienceObjectTemplates.Audio());
        var audio = a.AddComponent<AllObjectData>();
        audio.ExpAudioPlayerComponent = a.GetComponent<CrossApplicationExperienceEntityAudio>();
        audio.MuteUnmuteAudio(true);
        Assert.True(audio.isAudioMuted);

        // A picture has neither player, so these calls must pass without throwing and leave the
        // flags false; the text getters answer an empty string and 0.
        var picture = Picture("picture", Vector3.zero);
        picture.PlayVideo();
        picture.PlayAudio();
        picture.MuteUnmuteAudio(true);
        Assert.False(picture.isAudioMuted || picture.isAudioPlaying || picture.isVideoPlaying || picture.isVideoPaused || picture.IsVideoSoundMuted);
        Assert.Equal("", picture.GetText());
        Assert.Equal(0f, picture.GetTextFontSize());
    }
}
