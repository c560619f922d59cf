/*
 * Checks which scene is loaded, and what index is kept and saved, when phases advance, restart or
 * start from a helper. GameManager holds the current index and the "CurrentScene" preference,
 * while GameSceneManager loads by build index or picks a random phase. LoadSceneNow puts a scene
 * in place at once, but loads asked for by the game code are checked after a host step or some
 * advanced time. Index 0 is a listed scene that does not count as a phase, so with n scenes the
 * phases run from 1 to n - 1.
 */
using Shamble.Engine.Core;
using Shamble.Game.Scenes;

namespace Shamble.Game.Tests.Scenes;

public class SceneLoadingTests
{
    /// <summary>
    /// The host is current only while the scene loads, because the scope ends inside this helper.
    /// Callers make it current again before they use the managers.
    /// </summary>
    private static (Host Host, GameManager Gm) AtScene(int scenes, int buildIndex, int seed = 1)
    {
        var host = PhaseKit.Create(scenes, seed: seed);
        using (host.MakeCurrent())
        {
            host.LoadSceneNow(buildIndex);
        }

        return (host, PhaseKit.Manager(host));
    }

    [Fact]
    public void Next_phase_saves_and_loads_the_raised_index_while_it_is_in_the_list()
    {
        var (host, gm) = AtScene(5, 3);
        using var current = host.MakeCurrent();
        // Sets a known starting point for the raise: 3 + 1 = 4, still below the 5 scenes, so this
        // takes the ordered path that saves the index before the random path could apply.
        gm.SetCurrentScene(3);
        gm.NextPhase();
        host.Step(1f / 60f);
        Assert.Equal(4, host.ActiveScene.BuildIndex);
        Assert.Equal(4, gm.currentSceneIndex);
        Assert.Equal(4, host.Preferences.GetInt("CurrentScene"));
        Assert.Contains("scenes in builder: 5 \nCurrent scene: 4", host.Log.Lines);
    }

    [Fact]
    public void Past_the_last_scene_a_random_phase_loads_the_index_becomes_the_finished_one_and_nothing_is_saved()
    {
        var seen = new HashSet<int>();
        // Each seed gets its own host and one random pick. The seeds are fixed, so the result
        // repeats, and forty of them are enough for the set below to hold all four phases.
        for (var seed = 0; seed < 40; seed++)
        {
            var (host, gm) = AtScene(5, 4, seed);
            using var current = host.MakeCurrent();
            gm.SetCurrentScene(4);
            host.Preferences.SetInt("CurrentScene", 4);
            gm.NextPhase(); // raised to 5: past the last scene
            host.Step(1f / 60f);
            Assert.InRange(host.ActiveScene.BuildIndex, 1, 4); // build index 0 is never chosen
            seen.Add(host.ActiveScene.BuildIndex);
            // The index goes 4, then 5, which equals the scene count and triggers the random pick,
            // then back to 4. It does not follow the scene that was picked, so the two can differ
            // from here on.
            Assert.Equal(4, gm.currentSceneIndex); // the phase just finished
            Assert.Equal(4, host.Preferences.GetInt("CurrentScene"));
        }

        Assert.Equal(new HashSet<int> { 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void Restart_after_a_random_phase_reloads_the_active_scene_whatever_the_index_holds()
    {
        var (host, gm) = AtScene(5, 4, seed: 3);
        using var current = host.MakeCurrent();
        gm.SetCurrentScene(4);
        gm.NextPhase();
        host.Step(1f / 60f);
        // Read from the host because the pick may be any phase from 1 to 4, while the index stays
        // at 4. A restart that used the index would load the wrong scene whenever they differ.
        var random = host.ActiveScene.BuildIndex;
        var marker = host.CreateObject("marker"); // gone when the scene reloads
        gm.RestartPhase();
        host.Step(1f / 60f);
        Assert.Equal(random, host.ActiveScene.BuildIndex);
        Assert.False(marker.IsAlive);
        Assert.Equal(4, gm.currentSceneIndex);

        gm.NextPhase(); // 5 again: the random path once more; 4 + 1 would only be ordered if below the count
        host.Step(1f / 60f);
        Assert.InRange(host.ActiveScene.BuildIndex, 1, 4);
    }

    [Fact]
    public void Loads_outside_the_list_are_reported_and_the_scene_stays()
    {
        var (host, gm) = AtScene(1, 0);
        using var current = host.MakeCurrent();
        // With one scene the range of phases is empty, as index 0 is excluded, so there is nothing
        // to pick. Index 7 is beyond the list. Neither may throw or move the host off scene 0.
        GameSceneManager.Instance!.LoadRandomScene();
        GameSceneManager.Instance.LoadScene(7);
        host.Step(1f / 60f);
        Assert.Equal(0, host.ActiveScene.BuildIndex);
        Assert.Contains("No scene with build index 7: the scene list holds 1 scenes; the loaded scene stays.", host.Log.Lines);
        Assert.Contains("The scene list holds no phase after build index 0; no random phase to load.", host.Log.Lines);
        Assert.False(gm.gameEnded);
    }

    [Fact]
    public void The_boot_helper_always_starts_at_the_first_phase_and_resets_the_saved_one()
    {
        var host = new Host();
        // A saved phase other than the first, so that both the load of scene 1 and the overwritten
        // preference can be told apart from continuing.
        host.Preferences.SetInt("CurrentScene", 3);
        host.SceneList.Add("boot", (h, _) =>
        {
            // The systems object is created before the helper, which needs a GameManager in the
            // scene to start a phase.
            PhaseKit.Systems(h, inicialPhaseIndex: 1);
            h.CreateObject("boot").AddComponent<SceneHelper>();
        });
        for (var i = 1; i < 4; i++)
        {
            host.SceneList.Add("phase" + i, (h, _) => PhaseKit.Systems(h));
        }

        host.LoadSceneNow(0);
        host.Step(1f / 60f);
        Assert.Equal(1, host.ActiveScene.BuildIndex);
        Assert.Equal(1, host.Preferences.GetInt("CurrentScene"));
        Assert.Equal(1, PhaseKit.Manager(host).currentSceneIndex);
        // Phase 1 brought a systems object too; it removed itself in favour of the one from the
        // boot scene.
        Assert.Equal(1, host.CountWithTag(PhaseKit.SystemsTag));
    }

    [Fact]
    public void The_continue_helper_starts_at_the_saved_phase_and_keeps_a_bad_saved_value()
    {
        // Of 4 scenes the phases are 1 to 3. So 3 is used as saved, while 9 is past the end and 0
        // is not a phase, and both fall back to the first phase, 1.
        foreach (var (saved, expected) in new[] { (3, 3), (9, 1), (0, 1) })
        {
            var host = PhaseKit.Create(4);
            host.Preferences.SetInt("CurrentScene", saved);
            // This scene is built on the spot and not added to the list, so the list keeps its 4
            // scenes and their indices.
            host.LoadSceneNow("continue", (h, _) =>
            {
                PhaseKit.Systems(h);
                h.CreateObject("c").AddComponent<ContinueHelper>();
            });
            host.Step(1f / 60f);
            Assert.Equal(expected, host.ActiveScene.BuildIndex);
            Assert.Equal(expected, PhaseKit.Manager(host).currentSceneIndex);
            Assert.Equal(saved, host.Preferences.GetInt("CurrentScene")); // continuing never rewrites what is saved
            // The message is expected once when the saved value was replaced and not at all when
            // it was usable.
            Assert.Equal(saved == expected ? 0 : 1, host.Log.Lines.Count(l => l.StartsWith("The saved phase", StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData(typeof(ContinueHelper))]
    [InlineData(typeof(SceneHelper))]
    public void A_start_helper_in_a_scene_without_phase_progress_says_so_once_and_leaves_the_saved_phase(Type helper)
    {
        // The listed scenes would bring a GameManager, but none of them is loaded here, so the
        // helper finds none.
        var host = PhaseKit.Create(3);
        host.Preferences.SetInt("CurrentScene", 2);
        // The same bare scene is loaded twice, and the single message expected below covers both
        // loads, so the notice must not repeat on a reload.
        for (var load = 0; load < 2; load++)
        {
            host.LoadSceneNow("bare", (h, _) => h.CreateObject("Starter").AddComponent(helper));
            host.AdvanceSeconds(0.2f);
        }

        Assert.Equal("bare", host.ActiveScene.Name);
        Assert.Equal(2, host.Preferences.GetInt("CurrentScene"));
        var said = Assert.Single(host.Log.Lines, l => l.Contains(nameof(GameManager), StringComparison.Ordinal));
        Assert.StartsWith($"{helper.Name} on 'Starter': the scene has no {nameof(GameManager)}", said, StringComparison.Ordinal);
    }

    [Fact]
    public void The_loading_step_leaves_for_build_index_1_after_its_wait()
    {
        var host = PhaseKit.Create(3, (h, s) =>
        {
            // The fill runs for every listed scene; without this check the later scenes would get
            // a loading step as well.
            if (s.BuildIndex == 0)
            {
                h.CreateObject("loading").AddComponent<LoadingSceneManager>().waitForSeconds = 0.5f;
            }
        });
        host.LoadSceneNow(0);
        // 0.45 s is short of the 0.5 s wait, and the further 0.1 s brings it to 0.55 s, so the
        // load must fall between the two checks.
        host.AdvanceSeconds(0.45f);
        Assert.Equal(0, host.ActiveScene.BuildIndex);
        host.AdvanceSeconds(0.1f);
        Assert.Equal(1, host.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_second_dont_destroy_of_a_surviving_tag_removes_its_own_object()
    {
        var host = PhaseKit.Create(2);
        host.LoadSceneNow(0);
        var first = host.FindWithTag(PhaseKit.SystemsTag)!;
        var extra = host.CreateObject("extra");
        extra.Tag = PhaseKit.SystemsTag;
        // The target tag has to be set before the component's creation step compares it, so that
        // step is held until the scope closes. The copy is already gone right after it, without a
        // host step.
        using (host.DeferMoments())
        {
            extra.AddComponent<DontDestroy>()._dontDestroyTarget = PhaseKit.SystemsTag;
        }

        Assert.False(extra.IsAlive);
        Assert.True(first.SurvivesLoads);
        host.LoadSceneNow(1);
        Assert.True(first.IsAlive);
    }
}
