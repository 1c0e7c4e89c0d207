/*
 * Checks how a sprite's pixel rectangle, pivot and pixels per unit become local bounds and texture
 * coordinates, and which inputs Create refuses. The renderer tests then carry those bounds through
 * a parent and child transform and look at the material a new renderer starts with. Most numbers
 * come from one 1000 x 500 texture, which is 10 x 5 units at 100 pixels per unit.
 */
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

public class SpriteTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static readonly Texture2D Wide = new(1000, 500) { name = "Wide" };

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // Compares the length of the difference, since rotations leave small float errors that
        // exact equality would reject.
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected} but was {actual}");
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 100f, 0f, 0f, 10f, 5f)]
    [InlineData(0f, 0f, 100f, 5f, 2.5f, 10f, 5f)]
    [InlineData(1f, 1f, 100f, -5f, -2.5f, 10f, 5f)]
    [InlineData(0.5f, 0f, 16f, 0f, 15.625f, 62.5f, 31.25f)]
    public void Local_bounds_are_the_rectangle_in_units_around_the_pivot(float px, float py, float ppu, float cx, float cy, float w, float h)
    {
        // Size is pixels divided by pixels per unit, and the centre is (0.5 - pivot) * size. With
        // pivot (0.5, 0) at 16 pixels per unit the size is 62.5 x 31.25, so the centre is at (0,
        // 15.625).
        var s = Sprite.Create(Wide, new Rect(0, 0, 1000, 500), new Vector2(px, py), ppu);
        Near(new Vector3(cx, cy, 0), s.bounds.center);
        Near(new Vector3(w, h, 0), s.bounds.size);
    }

    [Fact]
    public void Whole_texture_sprite_is_centred_at_a_hundred_pixels_per_unit()
    {
        var s = Sprite.Create(Wide);
        Assert.Equal(new Rect(0, 0, 1000, 500), s.rect);
        Assert.Equal(100f, s.pixelsPerUnit);
        Near(Vector3.zero, s.bounds.center);
        Near(new Vector3(10, 5, 0), s.bounds.size);
    }

    [Fact]
    public void A_part_of_the_texture_maps_to_its_share_of_texture_coordinates()
    {
        var s = Sprite.Create(Wide, new Rect(250, 100, 500, 250), new Vector2(0.5f, 0.5f));
        // Each side is divided by the texture's own size: 250 / 1000, 100 / 500, 500 / 1000 and
        // 250 / 500.
        Assert.Equal(new Rect(0.25f, 0.2f, 0.5f, 0.5f), s.textureRect);
    }

    /// <summary>
    /// The cases hold functions, so the exception is thrown inside the test and not while the list
    /// of cases is being built.
    /// </summary>
    public static TheoryData<string, Func<Sprite>> BadSprites => new()
    {
        { "no texture", () => Sprite.Create(null, new Rect(0, 0, 1, 1), Vector2.zero) },
        { "past the right edge", () => Sprite.Create(Wide, new Rect(1, 0, 1000, 500), Vector2.zero) },
        { "below the bottom", () => Sprite.Create(Wide, new Rect(0, -1, 10, 10), Vector2.zero) },
        { "empty", () => Sprite.Create(Wide, new Rect(0, 0, 0, 10), Vector2.zero) },
        { "zero pixels per unit", () => Sprite.Create(Wide, new Rect(0, 0, 10, 10), Vector2.zero, 0f) },
        { "infinite pixels per unit", () => Sprite.Create(Wide, new Rect(0, 0, 10, 10), Vector2.zero, float.PositiveInfinity) },
        { "no pivot", () => Sprite.Create(Wide, new Rect(0, 0, 10, 10), new Vector2(float.NaN, 0)) },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void Sprites_that_cannot_be_drawn_are_refused_with_a_reason(string why, Func<Sprite> make)
    {
        // ThrowsAny also accepts types derived from ArgumentException, such as the ones for null
        // or out-of-range arguments.
        var ex = Assert.ThrowsAny<ArgumentException>(make);
        Assert.False(string.IsNullOrEmpty(ex.Message), why);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform_and_its_parents()
    {
        var parent = new Node("Parent");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var holder = new Node("Holder");
        holder.transform.SetParent(parent.transform, false);
        holder.transform.localRotation = Quaternion.Euler(0, 0, 90);
        var r = holder.AddComponent<SpriteRenderer>();

        // Without a sprite: an empty box at the object.
        Near(new Vector3(1, 2, 3), r.bounds.center);
        Near(Vector3.zero, r.bounds.size);

        // 10 x 5 units with the pivot at the bottom centre, turned a quarter about Z and doubled.
        r.sprite = Sprite.Create(Wide, new Rect(0, 0, 1000, 500), new Vector2(0.5f, 0f));
        // Doubling gives 20 x 10, and the quarter turn about Z swaps width and height.
        Near(new Vector3(10, 20, 0), r.bounds.size);
        // The picture's centre sits 2.5 units above the pivot, which the turn sends to -X.
        Near(new Vector3(1 - 5, 2, 3), r.bounds.center);

        holder.transform.localRotation = Quaternion.Euler(0, 90, 0);
        // This rotation replaces the one about Z: the doubled width of 20 now runs along Z, the
        // height of 10 stays on Y, and the flat sprite has no extent in X.
        Near(new Vector3(0, 10, 20), r.bounds.size);
    }

    [Fact]
    public void Each_renderer_starts_with_its_own_blended_sprite_material()
    {
        var a = new Node("A").AddComponent<SpriteRenderer>();
        var b = new Node("B").AddComponent<SpriteRenderer>();
        // Separate instances mean that tinting one sprite's material cannot recolour another's.
        Assert.NotSame(a.sharedMaterial, b.sharedMaterial);
        Assert.Equal(ShaderNames.Sprite, a.sharedMaterial.shader);
        var state = BlendState.Of(a.sharedMaterial);
        Assert.True(state.Blended);
        Assert.Equal(CullMode.Off, state.Cull);
        // The renderer is listed as soon as it is added, even though it has no sprite yet.
        Assert.Contains(a, RenderWorld.Current.Renderers);
    }
}
