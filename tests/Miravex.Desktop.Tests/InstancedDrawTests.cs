using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>Copies of one mesh drawn together must look exactly as when each is drawn on its own.</summary>
[Collection(WindowCollection.Name)]
public sealed class InstancedDrawTests
{
    private readonly WindowFixture _window;

    public InstancedDrawTests(WindowFixture window) => _window = window;

    /// <summary>
    /// A grid of cubes of one mesh: two shared lit materials, lit and unlit copies of their own in other
    /// colours, turned, squashed and mirrored ones, a textured one, and a faded one among them.
    /// </summary>
    private static void Scene()
    {
        var cam = Shapes.Camera(new Vector3(2, 4, -5), new Vector3(2, 0, 2), new Color(0.1f, 0.1f, 0.12f));
        cam.transform.position = new Vector3(2, 4.5f, -3.5f);
        cam.transform.LookAt(new Vector3(2, 0, 2));
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        var cube = Cube();
        Material red = Lit(Color.red), blue = Lit(new Color(0.2f, 0.4f, 1f));
        var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        texture.SetPixels(new[] { Color.white, Color.black, Color.black, Color.white });
        texture.Apply();
        for (int i = 0; i < 25; i++)
        {
            var material = (i % 5) switch
            {
                0 => red,
                1 => blue,
                2 => Lit(new Color(0.3f + i / 40f, 0.9f - i / 40f, 0.5f)),
                3 => Unlit(new Color(0.9f - i / 40f, 0.5f, 0.3f + i / 40f)),
                _ => i == 9 ? Faded(Unlit(new Color(1, 1, 0, 0.5f))) : i == 14 ? new Material("Lit") { color = Color.white, mainTexture = texture } : red,
            };
            var node = Shapes.Object("Cube " + i, cube, material, new Vector3(i % 5, 0.4f, i / 5), Vector3.one * 0.7f);
            if (i % 3 == 0) node.transform.rotation = Quaternion.Euler(0, 20 * i, 10);
            if (i % 7 == 0) node.transform.localScale = new Vector3(0.9f, 0.35f, 0.6f);
            if (i == 12 || i == 18) node.transform.localScale = new Vector3(-0.7f, 0.7f, 0.7f);
        }
    }

    [WindowFact]
    public void Shared_meshes_drawn_together_look_as_when_each_copy_is_drawn_alone()
    {
        var host = _window.Fresh();
        Scene();
        var together = _window.Capture("instanced");
        int draws = host.Renderer.DrawCallCount, instanced = host.Renderer.InstancedDrawCount;

        host.Renderer.InstancingEnabled = false;
        try
        {
            var alone = _window.Capture("one by one");
            int single = host.Renderer.DrawCallCount;
            Assert.True(instanced >= 2, $"{instanced} instanced draws");
            Assert.True(draws < single / 2, $"{draws} draws together against {single} one by one");
            Assert.Equal(0, host.Renderer.InstancedDrawCount);

            int differing = 0;
            int worst = 0;
            for (int i = 0; i < together.Rgba.Length; i += 4)
            {
                int d = 0;
                for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(together.Rgba[i + k] - alone.Rgba[i + k]));
                worst = Math.Max(worst, d);
                if (d > 3) differing++;
            }
            // the same picture, but for rounding on a few edge pixels (the matrices multiply in another order)
            Assert.True(differing < together.Width * together.Height / 500, $"{differing} pixels differ, by up to {worst}");
        }
        finally { host.Renderer.InstancingEnabled = true; }
    }
}
