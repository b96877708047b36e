/*
 * Pins down the JSON text form of data assets: what a written asset looks like, which shortcuts a
 * hand-written one may take, and how faults are reported. Parsing goes through one helper that
 * hands back the asset, an error text and optional warnings. Tests that register audio clips open
 * a sandbox first, because the clip library is shared by the process and the sandbox clears it at
 * both ends.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

[Collection("World")]
public sealed class DataAssetJsonTests
{
    /// <summary>
    /// Encodes the text because the parser takes UTF-8 bytes; callers that pass no list do not look
    /// at warnings.
    /// </summary>
    private static DataAsset? Parse(string text, out string? error, List<string>? warnings = null) =>
        DataAssetJson.Parse(Encoding.UTF8.GetBytes(text), out error, warnings);

    [Fact]
    public void Serialized_asset_reads_back_with_every_field()
    {
        using var sandbox = new AssetSandbox();
        var beep = new AudioClip("beep", new float[10]);
        AudioClipLibrary.Register(beep);
        var original = new SampleAsset
        {
            count = -7,
            speed = 0.1f,
            label = "héllo \"quoted\"",
            tint = new Color(0.25f, 0.5f, 0.75f, 0.125f),
            flavour = Flavour.Spicy,
            sounds = [beep],
            numbers = [1, 2, 3],
        };

        string text = DataAssetJson.Serialize(original);
        var read = Assert.IsType<SampleAsset>(Parse(text, out string? error));

        Assert.Null(error);
        Assert.Contains("\"type\": \"Engine.Tests.Assets.SampleAsset\"", text);
        Assert.Contains("\"flavour\": \"Spicy\"", text);
        // The floats are compared exactly, so 0.1f must survive being written as text and read
        // back without rounding.
        Assert.Equal((-7, 0.1f, original.label, original.tint, Flavour.Spicy), (read.count, read.speed, read.label, read.tint, read.flavour));
        // A clip is stored by name and looked up in the library on reading, so the result is the
        // registered instance itself, not an equal copy.
        Assert.Same(beep, Assert.Single(read.sounds!));
        Assert.Equal([1, 2, 3], read.numbers);
    }

    [Fact]
    public void Fields_left_out_keep_the_class_defaults_and_short_names_resolve()
    {
        // The comment line and the comma after the tint object must both be accepted. Count and
        // speed are absent and stay 3 and 1.5, and a colour without alpha reads as opaque.
        var read = Assert.IsType<SampleAsset>(Parse("""
            // hand-written
            { "type": "SampleAsset", "data": { "label": "x", "tint": { "r": 1, "g": 0, "b": 0 }, } }
            """, out string? error));

        Assert.Null(error);
        Assert.Equal((3, 1.5f, "x"), (read.count, read.speed, read.label));
        Assert.Equal(new Color(1, 0, 0, 1), read.tint);
        Assert.IsType<OtherAsset>(Parse("""{ "type": "OtherAsset" }""", out _));
        // Here the data comes before the type that says how to read it, so the order of the two
        // properties must not matter.
        Assert.IsType<DerivedSampleAsset>(Parse("""{ "data": { "extra": true }, "type": "DerivedSampleAsset" }""", out _));
    }

    /// <summary>
    /// Lines and columns count from 1. An unknown type is placed at the opening quote of its value,
    /// column 11, while a value that fails conversion is placed just past its end: "three" fills
    /// columns 14 to 20 and is reported at 21. A real class that is no asset, and the DataAsset
    /// base itself, are refused as unknown types.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"SampleAsset\",\n  \"data\": { \"count\": 1,, } }", "line 2, column 24", "")]
    [InlineData("{ \"type\": \"SampleAsset\",\n  \"data\": {\n    \"count\": \"three\" } }", "(line 3, column 21, at $.count)", "")]
    [InlineData("{ \"type\": \"SampleAsset\", \"data\": { \"cuont\": 1 } }", "'cuont' could not be mapped", "(line 1, column 44, at $.cuont)")]
    [InlineData("{ \"type\": \"NoSuchAsset\", \"data\": {} }", "unknown asset type 'NoSuchAsset' (line 1, column 11)", "")]
    [InlineData("{ \"type\": \"System.String\" }", "unknown asset type 'System.String'", "")]
    [InlineData("{ \"type\": \"DataAsset\" }", "unknown asset type 'DataAsset'", "")]
    [InlineData("{ \"data\": {} }", "missing \"type\"", "")]
    [InlineData("{ \"type\": 5 }", "\"type\" must be a string (line 1, column 11)", "")]
    [InlineData("{ \"type\": \"SampleAsset\", \"data\": [] }", "\"data\" must be an object", "")]
    [InlineData("{ \"type\": \"SampleAsset\", \"extra\": 1 }", "unknown property 'extra' (line 1, column 26)", "")]
    [InlineData("{ \"type\": \"SampleAsset\" } {}", "invalid after a single JSON value", "line 1, column 27")]
    [InlineData("[1, 2]", "expected an object", "")]
    [InlineData("", "line 1, column 1", "")]
    [InlineData("{ \"type\": \"SampleAsset\", \"data\": { \"tint\": { \"r\": 1, \"g\": 1 } } }", "a colour needs r, g and b", "$.tint")]
    [InlineData("{ \"type\": \"SampleAsset\", \"data\": { \"tint\": { \"r\": 1, \"g\": 1, \"b\": 1, \"q\": 0 } } }", "unknown colour channel 'q'", "")]
    [InlineData("{ \"type\": \"SampleAsset\", \"data\": { \"sounds\": [ 3 ] } }", "an audio clip must be given by its name", "")]
    [InlineData("{ \"type\": \"SampleAsset\", \"data\": { \"count\": 99999999999 } }", "(line 1, column 56, at $.count)", "")]
    public void Bad_files_give_the_fault_and_its_position(string text, string expected, string alsoExpected)
    {
        DataAsset? asset = Parse(text, out string? error);

        // A bad file does not throw: the caller gets a null asset together with the error text.
        Assert.Null(asset);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        Assert.Contains(alsoExpected, error);
    }

    [Fact]
    public void Unregistered_clip_names_read_as_none_with_a_warning()
    {
        using var sandbox = new AssetSandbox();
        AudioClipLibrary.Register(new AudioClip("known", new float[4]));
        var warnings = new List<string>();

        var read = Assert.IsType<SampleAsset>(Parse("""{ "type": "SampleAsset", "data": { "sounds": ["known", "gone"] } }""", out string? error, warnings));

        Assert.Null(error);
        Assert.Equal("known", read.sounds![0].Name);
        // The unknown name leaves a null in its own slot, so the array keeps its length and the
        // other clips their indexes.
        Assert.Null(read.sounds[1]);
        Assert.Equal(["unknown audio clip 'gone' left empty"], warnings);
    }
}
