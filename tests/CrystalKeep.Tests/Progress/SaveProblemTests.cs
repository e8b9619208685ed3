using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Progress;

public class SaveProblemTests
{
    [Fact]
    public void A_second_copy_of_the_game_says_once_that_it_will_not_save()
    {
        var dir = Directory.CreateTempSubdirectory("ck-second-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.txt");
            using var first = new PreferenceStore(path, _ => { });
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
            Assert.Contains("Another copy", host.LabelText("SaveProblemPanelBody"));
            host.ClickButton("SaveProblemOk");
            host.Frame();
            Assert.False(host.IsShown("SaveProblem"));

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
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = m => m.Register(0, "menu", MenuScene.Build) });
        host.LoadScene(0);
        host.Frame();
        Assert.False(host.IsShown("SaveProblem"));
    }
}
