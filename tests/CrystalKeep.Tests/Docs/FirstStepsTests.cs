/*
 * Builds a small scene in a headless host, presses its one button by name and by pointer, and
 * follows a change of progress from the game manager into the preference store.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Tests.Docs;

// The example of docs/testing.md, kept here so that it stays true.
public class FirstStepsTests
{
    private sealed class Clicker : Component
    {
        public int Clicks;
        public void Press() => Clicks++;
    }

    [Fact]
    public void A_button_press_reaches_its_operation_and_progress_is_saved()
    {
        var prefs = PreferenceStore.InMemory();
        // Must come before the scene is built: the 65 expected at the end holds only if the
        // manager starts from these 40.
        prefs.SetInt("Crystals", 40);                       // seed the saved progress
        using var host = new HeadlessHost(new HeadlessOptions { Prefs = prefs, Seed = 42 });

        Clicker clicker = null!;
        host.BuildScene(s =>
        {
            s.Create("Progress").AddComponent<GameManager>();
            s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            clicker = canvas.AddComponent<Clicker>();
            var button = s.Create("Ok", canvas);
            // The rectangle spans (860, 430) to (1060, 530), so its centre is (960, 480), the
            // point clicked below.
            button.Add<Image>(i => i.SetRect(860, 430, 200, 100));
            button.Add<Button>(b => b.SetRect(860, 430, 200, 100)).Bind(clicker, nameof(Clicker.Press));
        });

        host.ClickButton("Ok");                             // by name
        host.ClickDesign(new Vector2(960, 480));            // or with the pointer
        Assert.Equal(2, clicker.Clicks);

        GameManager.instance!.Crystals += 25;
        GameManager.instance.saveGameData();
        // 40 seeded plus 25 added, read from the store itself to show that the save reached it.
        Assert.Equal(65, prefs.GetInt("Crystals"));

        host.Step(2.0);                                     // two seconds of game time
    }
}
