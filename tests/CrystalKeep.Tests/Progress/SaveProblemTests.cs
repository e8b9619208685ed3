/*
 * Checks the menu's notice that progress will not be saved. The theory makes the store unable to
 * save in one of two ways, loads the menu, reads the notice, dismisses it and comes back through
 * another scene to see that it stays away. The last test is the opposite case, a store that can
 * save and so shows nothing.
 */
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Progress;

public class SaveProblemTests
{
    [Theory]
    [InlineData("a second copy", "Another copy")]
    [InlineData("a file it cannot read", "could not be read")]
    public void A_game_that_will_not_save_says_so_once(string why, string notice)
    {
        var dir = Directory.CreateTempSubdirectory("ck-second-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.txt");
            // A complete file, header and end line included, so the only obstacle is the one set
            // up next and not the contents.
            File.WriteAllText(path, "# CrystalKeep preferences: one key=value per line, values are 32-bit integers; the last line ends the file\nCrystals=40\n# end\n");
            // The other copy holds the writer's lock; another program holding the file itself keeps it from being read.
            using IDisposable other = why == "a second copy"
                ? new PreferenceStore(path, _ => { })
                : new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            using var host = new HeadlessHost(new HeadlessOptions
            {
                Prefs = new PreferenceStore(path, _ => { }),
                RegisterScenes = m =>
                {
                    m.Register(0, "menu", MenuScene.Build);
                    m.Register(1, "level", s => s.Create("Level"));
                },
            });
            host.LoadScene(0);
            host.Frame();

            Assert.True(host.IsShown("SaveProblem"));
            Assert.Contains(notice, host.LabelText("SaveProblemPanelBody"));
            host.ClickButton("SaveProblemOk");
            host.Frame();
            Assert.False(host.IsShown("SaveProblem"));

            // Leaving and reloading the menu builds it anew, so the dismissal has to outlive the
            // scene.
            host.LoadScene(1);
            host.LoadScene(0);
            host.Frame();
            Assert.False(host.IsShown("SaveProblem"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_game_owning_its_file_shows_no_such_notice()
    {
        // No Prefs are given, so the host runs on its default store.
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = m => m.Register(0, "menu", MenuScene.Build) });
        host.LoadScene(0);
        host.Frame();
        Assert.False(host.IsShown("SaveProblem"));
    }
}
