/*
 * Builds the palette of 81 materials, indexes 0 to 80, that a library template carries. Build
 * lists them in a fixed order and hands each entry to one of six small factories, which pick a
 * shader, set the colour and, for some kinds, attach a pattern from LibraryTextures. The materials
 * are new on every call, but the textures are shared, so changing a texture's pixels shows in the
 * other lists too. The first call also causes the textures it names to be drawn, because they are
 * made on first use.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Resources;

/// <summary>
/// The materials of the scene's library, in the order documents index them. Index 14 is the default 3D text
/// material (the blue new texts start with) and 71 to 74 are the holograms; the rest is a palette to pick
/// from: matte colours, metals, see-through glass, textured surfaces, glowing neon and pastels.
/// </summary>
public static class LibraryMaterials
{
    /// <summary>A new list of new materials (textures shared); a library template holds one such list.</summary>
    public static List<Material> Build()
    {
        // The position in this initializer is the index, and nothing else stores it. Inserting an
        // entry before "Text Blue" would move it from 14 to 15 and the holograms to 72 to 75, so
        // stored indexes would pick other materials. Add new entries at the end, where the next
        // free index is 81, and replace in place rather than remove.
        var list = new List<Material>
        {
            // 0-13: neutrals and a spectrum of matte colours
            Matte("White", 0.95f, 0.95f, 0.95f),
            Matte("Light Grey", 0.8f, 0.8f, 0.8f),
            Matte("Grey", 0.55f, 0.55f, 0.56f),
            Matte("Slate", 0.36f, 0.4f, 0.45f),
            Matte("Charcoal", 0.2f, 0.2f, 0.22f),
            Matte("Black", 0.05f, 0.05f, 0.06f),
            Matte("Red", 0.85f, 0.12f, 0.12f),
            Matte("Crimson", 0.62f, 0.05f, 0.2f),
            Matte("Orange", 0.96f, 0.5f, 0.08f),
            Matte("Amber", 1f, 0.72f, 0.1f),
            Matte("Yellow", 0.98f, 0.88f, 0.16f),
            Matte("Lime", 0.6f, 0.86f, 0.18f),
            Matte("Green", 0.2f, 0.68f, 0.3f),
            Matte("Emerald", 0.05f, 0.55f, 0.4f),
            // 14: the default 3D text material
            Matte("Text Blue", 0f, 0.4f, 0.9f),
            // 15-34: more colours
            Matte("Teal", 0.05f, 0.5f, 0.52f),
            Matte("Cyan", 0.15f, 0.78f, 0.88f),
            Matte("Sky Blue", 0.45f, 0.72f, 0.95f),
            Matte("Royal Blue", 0.16f, 0.3f, 0.8f),
            Matte("Navy", 0.07f, 0.12f, 0.38f),
            Matte("Indigo", 0.28f, 0.16f, 0.6f),
            Matte("Purple", 0.5f, 0.2f, 0.65f),
            Matte("Violet", 0.62f, 0.4f, 0.9f),
            Matte("Magenta", 0.85f, 0.15f, 0.65f),
            Matte("Pink", 0.96f, 0.5f, 0.7f),
            Matte("Rose", 0.88f, 0.35f, 0.45f),
            Matte("Coral", 1f, 0.45f, 0.36f),
            Matte("Peach", 1f, 0.72f, 0.56f),
            Matte("Sand", 0.86f, 0.76f, 0.56f),
            Matte("Beige", 0.93f, 0.88f, 0.76f),
            Matte("Chocolate", 0.36f, 0.2f, 0.12f),
            Matte("Brown", 0.55f, 0.34f, 0.18f),
            Matte("Olive", 0.5f, 0.5f, 0.18f),
            Matte("Forest", 0.12f, 0.36f, 0.18f),
            Matte("Mint", 0.6f, 0.9f, 0.75f),
            // 35-44: metals (brushed streaks under a metal tint)
            Metal("Gold", 1f, 0.8f, 0.32f),
            Metal("Silver", 0.86f, 0.87f, 0.9f),
            Metal("Copper", 0.85f, 0.5f, 0.32f),
            Metal("Bronze", 0.7f, 0.5f, 0.26f),
            Metal("Brass", 0.88f, 0.76f, 0.4f),
            Metal("Steel", 0.62f, 0.65f, 0.68f),
            Metal("Chrome", 0.95f, 0.96f, 1f),
            Metal("Rose Gold", 0.92f, 0.64f, 0.58f),
            Metal("Gunmetal", 0.32f, 0.34f, 0.37f),
            Metal("Titanium", 0.72f, 0.72f, 0.7f),
            // 45-54: see-through glass (fading with alpha)
            Glass("Clear Glass", 0.9f, 0.95f, 1f, 0.25f),
            Glass("Frosted Glass", 0.92f, 0.94f, 0.96f, 0.6f),
            Glass("Smoke Glass", 0.25f, 0.27f, 0.3f, 0.5f),
            Glass("Blue Glass", 0.25f, 0.5f, 0.95f, 0.4f),
            Glass("Green Glass", 0.25f, 0.8f, 0.45f, 0.4f),
            Glass("Amber Glass", 1f, 0.66f, 0.15f, 0.45f),
            Glass("Rose Glass", 0.95f, 0.45f, 0.6f, 0.4f),
            Glass("Violet Glass", 0.6f, 0.4f, 0.95f, 0.4f),
            Glass("Ice", 0.75f, 0.92f, 1f, 0.55f),
            Glass("Aqua", 0.2f, 0.85f, 0.85f, 0.45f),
            // 55-64: textured surfaces
            Textured("Checker", LibraryTextures.Checker, Color.white),
            Textured("Bricks", LibraryTextures.Bricks, Color.white),
            Textured("Oak", LibraryTextures.Wood, Color.white),
            Textured("Walnut", LibraryTextures.Wood, new Color(0.55f, 0.4f, 0.3f)),
            Textured("Marble", LibraryTextures.Marble, Color.white),
            Textured("Concrete", LibraryTextures.Concrete, Color.white),
            Textured("Blueprint", LibraryTextures.Grid, Color.white),
            Textured("Candy Stripes", LibraryTextures.Stripes, Color.white),
            Textured("Polka Dots", LibraryTextures.Dots, Color.white),
            Textured("Carbon Fibre", LibraryTextures.Carbon, Color.white),
            // 65-70: glowing neon (not shaded)
            Neon("Neon Red", 1f, 0.15f, 0.2f),
            Neon("Neon Orange", 1f, 0.55f, 0.1f),
            Neon("Neon Yellow", 1f, 0.95f, 0.2f),
            Neon("Neon Green", 0.25f, 1f, 0.35f),
            Neon("Neon Blue", 0.2f, 0.6f, 1f),
            Neon("Neon Pink", 1f, 0.3f, 0.8f),
            // 71-74: holograms (driven by the hologram component on model parts)
            Hologram("Hologram Cyan", new Color(0.3f, 0.85f, 1f, 0.62f), new Color(0.55f, 0.95f, 1f)),
            Hologram("Hologram Green", new Color(0.3f, 1f, 0.55f, 0.62f), new Color(0.6f, 1f, 0.7f)),
            Hologram("Hologram Amber", new Color(1f, 0.7f, 0.25f, 0.62f), new Color(1f, 0.85f, 0.5f)),
            Hologram("Hologram Violet", new Color(0.7f, 0.45f, 1f, 0.62f), new Color(0.85f, 0.7f, 1f)),
            // 75-80: pastels and tiles
            Matte("Pastel Pink", 1f, 0.8f, 0.86f),
            Matte("Pastel Blue", 0.76f, 0.86f, 1f),
            Matte("Pastel Green", 0.78f, 0.95f, 0.8f),
            Matte("Pastel Yellow", 1f, 0.96f, 0.72f),
            Matte("Pastel Lilac", 0.86f, 0.8f, 1f),
            Textured("Ceramic Tiles", LibraryTextures.Tiles, Color.white),
        };
        return list;
    }

    /// <summary>
    /// Plain lit colour with no texture; alpha is fixed at 1, so the three numbers are the whole
    /// look.
    /// </summary>
    private static Material Matte(string name, float r, float g, float b) =>
        new(ShaderNames.Lit) { name = name, color = new Color(r, g, b, 1f) };

    /// <summary>
    /// Uses the same lit shader as Matte and sets no separate metal property: the metal look comes
    /// from the shared streak texture under the tint. That texture's greys run from about 0.62 to
    /// 1, so the tint shows somewhat darker than its numbers.
    /// </summary>
    private static Material Metal(string name, float r, float g, float b) =>
        new(ShaderNames.Lit) { name = name, color = new Color(r, g, b, 1f), mainTexture = LibraryTextures.BrushedMetal };

    /// <summary>
    /// The alpha sets how much shows through: in the palette it runs from 0.25 for "Clear Glass" to
    /// 0.6 for "Frosted Glass", lower being clearer.
    /// </summary>
    private static Material Glass(string name, float r, float g, float b, float alpha)
    {
        var m = new Material(ShaderNames.Lit) { name = name, color = new Color(r, g, b, alpha) };
        // The alpha in the colour needs a blending mode to have an effect, so this call belongs
        // with it; Matte and Metal skip it because their alpha is 1.
        m.ToFadeMode();
        return m;
    }

    /// <summary>
    /// A white tint leaves the texture's own colours, and any other tint darkens them per channel.
    /// "Oak" and "Walnut" share one wood texture this way: a red of 0.86 in the wood becomes about
    /// 0.47 under Walnut's 0.55.
    /// </summary>
    private static Material Textured(string name, Texture2D texture, Color tint) =>
        new(ShaderNames.Lit) { name = name, color = tint, mainTexture = texture };

    /// <summary>
    /// The unlit shader shows the colour at full strength whatever the scene's lighting; no light
    /// is created, so nearby objects are not lit by it.
    /// </summary>
    private static Material Neon(string name, float r, float g, float b) =>
        new(ShaderNames.Unlit) { name = name, color = new Color(r, g, b, 1f) };

    /// <summary>
    /// Takes two colours: the tint, whose alpha of 0.62 in the palette leaves the body partly
    /// see-through, and a paler rim colour without an alpha argument.
    /// </summary>
    private static Material Hologram(string name, Color tint, Color rim)
    {
        var m = new Material(ShaderNames.Hologram) { name = name, color = tint, mainTexture = LibraryTextures.HologramScan };
        // The property name comes from the hologram component, so both sides use the same one. The
        // namespace prefix is required: inside this class the bare name Hologram means this
        // factory method, not the component.
        m.SetTexture(ExperienceScene.Hologram.NormalMapProperty, LibraryTextures.HologramRipple);
        m.SetColor("_RimColor", rim);
        m.SetFloat("_RimPower", ShaderNames.HologramDefaults.RimPower);
        m.SetFloat("_ScanLines", ShaderNames.HologramDefaults.ScanLines);
        // Rim power and scan lines follow the shared shader defaults, but this strength is set
        // here, so a change to those defaults does not reach it.
        m.SetFloat("_ScanLineStrength", 0.45f);
        return m;
    }
}
