using System.Diagnostics;
using System.Text.Json;

namespace MetaballTests;

/// <summary>
/// Runs the Khronos glTF validator (npm's gltf-validator, which run-tests.sh installs under
/// .tools/) on a file through node. Tests that need it are skipped with the reason when it is not there.
/// </summary>
internal static class GltfValidator
{
    public sealed record Report(int Errors, int Warnings, string Text);

    /// <summary>The folder whose node_modules holds the validator, or none.</summary>
    public static string? Folder { get; } = Find();

    public static string? Missing => Folder != null ? null
        : "the glTF validator is not installed (run-tests.sh installs it: npm install --prefix .tools gltf-validator)";

    public static Report Validate(string file)
    {
        const string script = """
            const fs = require('fs');
            const v = require('gltf-validator');
            v.validateBytes(new Uint8Array(fs.readFileSync(process.argv[1])))
              .then(r => console.log(JSON.stringify(r.issues)))
              .catch(e => { console.error(String(e)); process.exit(2); });
            """;
        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder! };
        start.ArgumentList.Add("-e");
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(file);
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd(), error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the validator failed: {error}");
        using JsonDocument issues = JsonDocument.Parse(output);
        JsonElement root = issues.RootElement;
        return new Report(root.GetProperty("numErrors").GetInt32(), root.GetProperty("numWarnings").GetInt32(), output);
    }

    private static string? Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string tools = Path.Combine(d.FullName, ".tools");
            if (File.Exists(Path.Combine(d.FullName, "Game.slnx")))
            {
                return Directory.Exists(Path.Combine(tools, "node_modules", "gltf-validator")) && Runs("node") ? tools : null;
            }
        }
        return null;
    }

    private static bool Runs(string program)
    {
        try
        {
            using Process? p = Process.Start(new ProcessStartInfo(program, "--version") { RedirectStandardOutput = true });
            p?.WaitForExit();
            return p is { ExitCode: 0 };
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs the glTF validator: skipped, with the reason, when it is not installed.</summary>
internal sealed class GltfValidatorFactAttribute : FactAttribute
{
    public GltfValidatorFactAttribute()
    {
        if (GltfValidator.Missing is { } reason)
        {
            Skip = reason;
        }
    }
}
