/*
 * Pins how the experience list records behave when they are constructed, read and written.
 * Defaults come from the constructors, so one test checks them on fresh objects and the next
 * checks that reading a sparse item leaves them in place. The other two go through
 * ExperienceDocument.TryWrite to fix member names, explicit nulls and member order.
 */
using Miravex.Document;

namespace Miravex.Tests.Document;

public class ExperienceListRecordTests
{
    /// <summary>
    /// Separates members that start as empty objects or lists, which callers can fill without a
    /// null check, from Marker and UUId, which start as null.
    /// </summary>
    [Fact]
    public void A_fresh_experience_has_its_constructed_body()
    {
        var p = new Experience().Products;

        Assert.NotNull(p);
        Assert.Empty(p.Searchtag);
        Assert.Empty(p.Category.Searchtags);
        Assert.NotNull(p.Category.CategoryType);
        Assert.Equal((0, 0, 0), (p.Location.Latitude, p.Location.Longitude, p.Location.Altitude));
        Assert.Empty(p.ProductDetail.ProductProperties.SlideProperties);
        Assert.NotNull(p.ProductDetail.ProductProperties.ModelData);
        Assert.Empty(p.ProductDetail.ProductProperties.DetailProperties.WebviewObjects);
        Assert.Null(p.Marker);
        Assert.Null(p.UUId);
        Assert.False(p.Is_MyExperience);
        Assert.NotNull(new ModelObject().m_Interact.Interaction);
        Assert.Empty(new Active().ModelObjects);
        Assert.Empty(new ExperienceData().ExpTags);
    }

    /// <summary>
    /// Keys absent from the JSON must not clear what the constructor built: only UUId and Name are
    /// given, yet Category, Searchtag and Location are still there. Marker stays null because
    /// nothing constructs it.
    /// </summary>
    [Fact]
    public void Reading_an_item_with_few_keys_keeps_the_constructed_members()
    {
        Assert.True(ExperienceDocument.TryRead("""{"Products":{"UUId":"MiravexTemplate_Solar","Name":"Solar System"}}""",
            out Experience e, out _));

        Assert.Equal("MiravexTemplate_Solar", e.Products.UUId);
        Assert.Equal("Solar System", e.Products.Name);
        Assert.NotNull(e.Products.Category);
        Assert.Empty(e.Products.Searchtag);
        Assert.NotNull(e.Products.Location);
        Assert.NotNull(e.Products.ProductDetail.ProductProperties);
        Assert.Null(e.Products.Marker);
    }

    /// <summary>
    /// Fills strings, a list, bytes, a flag and a nested slide, then compares the values after a
    /// write and a read.
    /// </summary>
    [Fact]
    public void An_item_round_trips_through_its_member_names()
    {
        var e = new Experience();
        e.Products.UUId = "id";
        e.Products.expType = CrossApplicationConstants.MARKERBASEDEXPERIENCE;
        e.Products.Marker = new Marker { MarkerImageString = "iVBOR" };
        e.Products.Category.Name = "Science";
        e.Products.Searchtag.Add("planets");
        e.Products.expIcon = new byte[] { 1, 2, 3 };
        e.Products.Is_MyExperience = true;
        e.Products.created_by_name = "Ada";
        // Puts a derived PrefabData into the ModelObjects list, so the read has to rebuild an
        // element whose transform is still reachable.
        e.Products.ProductDetail.ProductProperties.SlideProperties.Add(new SlideProperty
        {
            index = 1,
            Active = new Active { ModelObjects = { new PrefabData { TransformProperties = new TransformProperties { ObjPosition = new ObjPosition(1, 2, 3) } } } },
        });

        Assert.True(ExperienceDocument.TryWrite(e, out string json, out _));
        // A member that was not set is written as null rather than left out.
        Assert.Contains("\"versionFingerprint\":null", json);
        Assert.Contains("\"created_by_name\":\"Ada\"", json);
        Assert.True(ExperienceDocument.TryRead(json, out Experience back, out _));

        Assert.Equal("marker", back.Products.expType);
        Assert.Equal("iVBOR", back.Products.Marker.MarkerImageString);
        Assert.Equal("Science", back.Products.Category.Name);
        Assert.Equal(new[] { "planets" }, back.Products.Searchtag);
        Assert.Equal(new byte[] { 1, 2, 3 }, back.Products.expIcon);
        Assert.True(back.Products.Is_MyExperience);
        // Follows the nesting to its end: y is 2 in the position (1, 2, 3).
        Assert.Equal(2f, back.Products.ProductDetail.ProductProperties.SlideProperties[0].Active.ModelObjects[0].TransformProperties.ObjPosition.y);
    }

    /// <summary>
    /// StartsWith fixes the order of the leading members, nulls included, while ImageHeight may
    /// stand anywhere later. Reordering the members would break this test even though the values
    /// were unchanged.
    /// </summary>
    [Fact]
    public void Old_object_records_write_their_common_members_first()
    {
        Assert.True(ExperienceDocument.TryWrite(new ImageObject { Id = "i", ImageHeight = 4 }, out string json, out _));
        Assert.StartsWith("{\"Id\":\"i\",\"Name\":null,\"Description\":null,\"m_TransformProperties\":null,\"m_Interact\":", json);
        Assert.Contains("\"ImageHeight\":4", json);
    }
}
