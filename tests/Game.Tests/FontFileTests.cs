using Moonfold.Engine.Rendering;
using Raylib_cs;
using Font = Moonfold.Engine.Rendering.Font;

namespace Moonfold.Game.Tests;

/// <summary>
/// Damaged fonts against the real glyph rasteriser: what the font check lets through is rasterised
/// without fault, and in the windowed game a damaged font either draws or is refused with one message.
/// </summary>
public sealed class FontFileTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    private static byte[] SystemFont(string ending)
    {
        var path = FontMutants.SystemFont(ending);
        Skip.If(path is null, $"no {ending} font on this machine (scripts/setup.sh installs one)");
        return File.ReadAllBytes(path);
    }

    /// <summary>The damaged copies the check accepts, with the face the rasteriser is given.</summary>
    private static List<(string Name, Font Font)> Accepted(byte[] font, int seed)
    {
        var list = new List<(string, Font)>();
        foreach (var m in FontMutants.DirectoryFlips(font, seed, 120).Concat(FontMutants.TableHeadFlips(font, seed, 120)).Concat(FontMutants.Truncations(font, 20)))
        {
            try
            {
                list.Add((m.Name, new Font("f", m.Data)));
            }
            catch (InvalidDataException)
            {
            }
        }
        return list;
    }

    [SkippableTheory]
    [InlineData(".ttf", 3)]
    [InlineData(".ttc", 4)]
    public unsafe void WhatTheCheckAcceptsTheRasteriserReadsWithoutFault(string ending, int seed)
    {
        var accepted = Accepted(SystemFont(ending), seed);
        Assert.NotEmpty(accepted);
        var codepoints = Enumerable.Range(32, 95).Concat([0x6708, 0x4E4B, 0x8936, 0x68EE, 0x6797, 0x3000]).ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        foreach (var (name, font) in accepted)
        {
            foreach (int size in new[] { 8, 256 })
            {
                fixed (byte* data = font.Data)
                fixed (int* cps = codepoints)
                {
                    // A fault here ends the test process: the run then fails.
                    var glyphs = Raylib.LoadFontData(data, font.Data.Length, size, cps, codepoints.Length, FontType.Default);
                    Assert.True(glyphs != null, $"{name}: nothing rasterised");
                    Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
        }
    }

    private static string WithFont(byte[] data, string name)
    {
        var content = GameProcess.CopyContent();
        Directory.CreateDirectory(Path.Combine(content, "Fonts"));
        File.WriteAllBytes(Path.Combine(content, "Fonts", name), data);
        GameProcess.Edit(content, "catalog.json", "\"assets\": {", $"\"assets\": {{ \"Fonts/{name}\": {{ \"path\": \"Fonts/{name}\", \"kind\": \"font\" }},");
        GameProcess.Edit(content, "Scenes/Showcase.scene.json", "\"characterSize\": 0.9, \"fontSize\": 72", $"\"characterSize\": 0.9, \"fontSize\": 72, \"font\": \"Fonts/{name}\"");
        return content;
    }

    [SkippableFact]
    public void ACutFontIsRefusedWithOneMessageAndAnAcceptedDamagedOneDraws()
    {
        GameProcess.SkipWithoutDisplay();
        var font = SystemFont(".ttf");

        // Cut in the middle of the outlines: the rasteriser read past the end of the data before.
        var cut = WithFont(font[..(font.Length / 2)], "Cut.ttf");
        var refused = GameProcess.Run(s_timeout, "--windowed", "--frames", "10", "--scene", "Showcase", "--content", cut);
        var output = refused.Output + refused.Error;
        Assert.True(refused.ExitCode == 1, $"exit {refused.ExitCode}: {output}");
        var lines = output.Split('\n').Where(l => l.Contains("Fonts/Cut.ttf: not a usable font", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1, output);
        Assert.Contains("object 'Title': field 'TextRenderer.font'", lines[0]);

        // A damaged copy the check lets through is drawn in the window.
        var (name, accepted) = Accepted(font, 3)[0];
        var drawn = WithFont(accepted.Data, "Flipped.ttf");
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-font-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--frames", "10", "--scene", "Showcase", "--screenshot", shot, "--content", drawn);
        Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}: {run.Output}{run.Error}");
        Assert.True(File.Exists(shot), name);
        File.Delete(shot);
        GameProcess.DeleteQuietly(cut);
        GameProcess.DeleteQuietly(drawn);
    }
}
