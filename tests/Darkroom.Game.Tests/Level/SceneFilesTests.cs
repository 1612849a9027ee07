/*
 * Runs SceneValidator over the game's scenes and prefabs and over the format guide's examples,
 * where a warning fails a test just as an error does. One test takes its cases from the content
 * index joined with two folders, another follows the Menu scene's level list through the index to
 * the files, and the third cuts JSON blocks out of the guide and also holds them to
 * SceneFormatter's layout. The started engine and the temporary folder are released in finally
 * blocks, so a failed assertion does not leave them behind.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>Every scene and prefab of the game, and the scenes the format guide shows, check clean.</summary>
public class SceneFilesTests
{
    /// <summary>The scenes of the index and every file of the scenes and prefabs folders.</summary>
    public static TheoryData<string> Files()
    {
        var errors = new List<string>();
        var index = ContentIndex.Read(Root, errors);
        // Full paths in a set merge a scene that is both indexed and in a folder into one case;
        // ordinal sorting keeps the case order the same under any culture.
        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var rel in index.Scenes.Values) files.Add(Path.GetFullPath(Path.Combine(Root, rel)));
        foreach (var folder in new[] { "scenes", "prefabs" })
            foreach (var f in Directory.GetFiles(Path.Combine(Root, folder), "*.json")) files.Add(Path.GetFullPath(f));
        var data = new TheoryData<string>();
        // Relative paths keep the checkout's location out of the test names; the test joins them
        // to Root again.
        foreach (var f in files) data.Add(Path.GetRelativePath(Root, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void TheFileChecksWithoutErrorsOrWarnings(string file)
    {
        var warnings = new List<string>();
        var errors = SceneValidator.Check(Path.Combine(Root, file), warnings);
        Assert.True(errors.Count + warnings.Count == 0, string.Join("\n", errors.Concat(warnings)));
    }

    [Fact]
    public void EveryLevelTheMenuOffersIsAValidSceneOfTheIndex()
    {
        var e = ContentEngine();
        try
        {
            Assert.True(e.Scenes.Load("Menu"));
            var levels = e.ActiveScene!.Find<MainMenu>()!.m_levels;
            Assert.NotEmpty(levels);
            var index = ContentIndex.Read(Root, new List<string>());
            foreach (var level in levels)
            {
                Assert.True(index.Scenes.TryGetValue(level.m_sceneName, out var rel), $"the menu offers '{level.m_sceneName}', which the index does not list");
                var warnings = new List<string>();
                var errors = SceneValidator.Check(Path.Combine(Root, rel!), warnings);
                Assert.True(errors.Count + warnings.Count == 0, string.Join("\n", errors.Concat(warnings)));
            }
        }
        finally { e.Shutdown(); }
    }

    /// <summary>The whole scenes of the format guide (its JSON examples that have objects) load, check clean and are in layout.</summary>
    [Fact]
    public void TheScenesOfTheFormatGuideAreRealAndInLayout()
    {
        var guide = Path.Combine(Path.GetDirectoryName(Root)!, "docs", "scene-format.md");
        // Singleline lets the dot cross line breaks, and the lazy group stops at the first closing
        // fence, so two examples do not merge into one match. The captured text keeps the line
        // break before that fence.
        var blocks = Regex.Matches(File.ReadAllText(guide), "```json\n(.*?)```", RegexOptions.Singleline)
            .Select(m => m.Groups[1].Value)
            .Where(b => b.StartsWith('{') && b.Contains("\"objects\""))
            .ToList();
        // Without this, a guide whose fences no longer match the pattern would pass with nothing
        // checked.
        Assert.NotEmpty(blocks);
        var dir = Path.Combine(Path.GetTempPath(), "darkroom-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            for (int i = 0; i < blocks.Count; i++)
            {
                var file = Path.Combine(dir, $"Example{i}.scene.json");
                File.WriteAllText(file, blocks[i]);
                var warnings = new List<string>();
                var errors = SceneValidator.Check(file, warnings);
                Assert.True(errors.Count + warnings.Count == 0, $"example {i + 1} of the guide:\n" + string.Join("\n", errors.Concat(warnings)));
                using var doc = JsonDocument.Parse(blocks[i]);
                // Compares character by character, final line break included, so an example that
                // is valid but spaced differently fails here.
                Assert.Equal(SceneFormatter.FormatText(doc.RootElement), blocks[i]);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
