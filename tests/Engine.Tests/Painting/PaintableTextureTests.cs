/*
 * Checks PaintableTexture on a stretched card: which material gets the texture, how a world radius
 * turns into texels, and how painting, clearing and the choice of the active PaintSphere behave.
 * The test world must exist before any scene object is made, so it is created first.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Painting;

[Collection("World")]
public class PaintableTextureTests
{
    [Fact]
    public void The_texture_goes_on_the_renderers_own_material_and_a_world_radius_follows_the_stretch_of_the_mesh()
    {
        using var tw = new TestWorld();
        var shared = new Material(ShaderNames.Lit, "Card");
        var card = SceneObject.Create("Card");
        card.Transform.LocalScale = new Vector3(4f, 2f, 1f);
        card.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
        card.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var paintable = card.AddComponent<PaintableTexture>();

        var renderer = card.GetComponent<MeshRenderer>()!;
        Assert.Same(paintable.Texture, renderer.SharedMaterial!.MainTexture);
        // The shared material must stay untouched, or painting one card would show on others that
        // use it.
        Assert.Null(shared.MainTexture);
        Assert.Equal(Color.White, paintable.Texture.GetPixel(500, 500));

        Vector2 r = paintable.TexelRadius(0.5f, 0);
        // The card is 4 by 2 units and its texture 1024 texels a side, so 0.5 units make 0.5 / 4 *
        // 1024 = 128 texels across and 0.5 / 2 * 1024 = 256 up.
        Assert.Equal(128f, r.X, 0.01f);
        Assert.Equal(256f, r.Y, 0.01f);

        var sphere = SceneObject.Create("Brush").AddComponent<PaintSphere>();
        sphere.Radius = 0.1f;
        sphere.Color = Color.Red;
        Assert.Same(sphere, PaintSphere.Active(tw.World));
        paintable.Paint(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), 1, sphere);
        Assert.Equal(Color.Red, paintable.Texture.GetPixel(512, 512));
        paintable.Clear();
        Assert.Equal(Color.White, paintable.Texture.GetPixel(512, 512));

        // Switching off the scene object is enough to drop the sphere from Active.
        sphere.SceneObject.SetActive(false);
        Assert.Null(PaintSphere.Active(tw.World));
    }
}
