/*
 * Exercises Material and Texture2D directly, with no world or renderer involved. Materials are
 * treated as named bags of properties that can be cloned and that count their writes. Textures are
 * checked as pixel grids read by integer position or by normalised coordinates, where the result
 * depends on the wrap and filter modes in force at the time of the call.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class MaterialTextureTests
{
    [Fact]
    public void Instantiate_copies_every_property_under_a_new_name_and_stays_independent()
    {
        var tex = Texture2D.Solid(Color.Red);
        var source = new Material(ShaderNames.Unlit, "OutlineFill") { IsTransparent = true, MainTexture = tex };
        source.SetColor("_OutlineColor", Color.Green);
        source.SetFloat("_ZTest", 4f);
        source.SetInt("_Mode", 2);

        Material copy = source.Instantiate("OutlineFill (Instance)");
        Assert.Equal("OutlineFill (Instance)", copy.Name);
        Assert.Equal(ShaderNames.Unlit, copy.ShaderName);
        Assert.True(copy.IsTransparent);
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(Color.Green, copy.GetColor("_OutlineColor"));
        Assert.Equal(4f, copy.GetFloat("_ZTest"));
        Assert.Equal(2, copy.GetInt("_Mode"));
        Assert.Same(source, copy.Source);

        // Writing to the copy must not reach the source, so the property storage has to be
        // separate even though the texture reference is shared.
        copy.SetFloat("_ZTest", 8f);
        Assert.Equal(4f, source.GetFloat("_ZTest"));
        Assert.Equal("OutlineFill (Instance)", source.Instantiate().Name);
    }

    [Fact]
    public void Property_writes_bump_the_version_and_missing_properties_read_neutral()
    {
        var m = new Material();
        int v = m.Version;
        m.SetFloat("_OutlineLineWidth", 2f);
        Assert.True(m.Version > v);
        Assert.True(m.HasProperty("_OutlineLineWidth"));
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        Assert.Equal(Color.White, m.Color);
        Assert.Null(m.MainTexture);
    }

    [Fact]
    public void Texture_pixels_round_trip_and_sampling_respects_wrap_and_filter()
    {
        var t = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.Black);
        t.SetPixel(1, 0, Color.White);
        Assert.Equal(Color.White, t.GetPixel(1, 0));
        // On a texture two texels wide, u = 0.25 is the centre of texel 0, since 0.25 * 2 = 0.5.
        Assert.Equal(Color.Black, t.Sample(0.25f, 0.5f));
        Assert.Equal(Color.Black, t.Sample(1.25f, 0.5f)); // repeat wraps back to the first texel

        t.WrapMode = TextureWrapMode.Clamp;
        // Clamping holds u = 1.25 at the right edge, so the last texel is read instead of the
        // first.
        Assert.Equal(Color.White, t.Sample(1.25f, 0.5f));

        t.FilterMode = FilterMode.Bilinear;
        Assert.Equal(0.5f, t.Sample(0.5f, 0.5f).r, 2); // halfway between the two texel centres

        Assert.Equal(new Color(1, 0, 0, 1), Texture2D.Solid(Color.Red).GetPixel(3, 3));
        // Valid x runs from 0 to 1 here, so 2 is the first column out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }
}
