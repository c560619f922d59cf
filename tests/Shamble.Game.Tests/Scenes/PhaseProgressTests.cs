/*
 * Checks the GameManager that carries phase progress between scenes: how its single instance is
 * registered and found, where its phase index comes from, and what the end of a phase or a death
 * sets off. PhaseKit gives every listed scene a systems object; the first one moves to the
 * persistent scene and later copies remove themselves. Most state is therefore shared across loads
 * within one host, including the ended flag, the subscribers and the log. The host is made current
 * before the static Instance properties are read, and frames are run where physics contacts or
 * removals have to take effect.
 */
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Game.Scenes;
using Shamble.Game.Stacking;

namespace Shamble.Game.Tests.Scenes;

public class PhaseProgressTests
{
    [Fact]
    public void Each_singleton_type_keeps_one_instance_and_a_later_copy_removes_its_own_object()
    {
        var host = PhaseKit.Create(3);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var gm = GameManager.Instance;
        var loader = GameSceneManager.Instance;
        Assert.NotNull(gm);
        Assert.NotNull(loader);
        Assert.Same(gm!.SceneObject, loader!.SceneObject); // two types, one object: both registered

        // Both managers sit on one object, so the copy takes its GameManager and GameSceneManager
        // with it, and both earlier instances must still be the registered ones afterwards.
        host.LoadSceneNow(1); // brings a second systems object, which removes itself
        host.Step(1f / 60f);
        Assert.Same(gm, GameManager.Instance);
        Assert.Same(loader, GameSceneManager.Instance);
        Assert.True(gm.IsAlive);
        Assert.Equal(1, host.CountWithTag(PhaseKit.SystemsTag));
        Assert.Equal("Persistent", gm.SceneObject.Scene!.Name);

        // A registered instance whose object is gone counts as empty: the next one registers.
        host.Destroy(gm.SceneObject);
        host.Step(1f / 60f);
        Assert.Null(GameManager.Instance);
        host.LoadSceneNow(2);
        Assert.NotNull(GameManager.Instance);
        Assert.NotSame(gm, GameManager.Instance);
    }

    [Fact]
    public void Instance_is_found_in_the_loaded_scenes_before_its_creation_step_ran()
    {
        var host = new Host();
        using var current = host.MakeCurrent();
        // Creation steps are held back until this scope closes. Inside it the registry is still
        // empty, so Instance can only succeed by searching the loaded scenes; after it the
        // registry answers by itself.
        using (host.DeferMoments())
        {
            var o = host.CreateObject("systems");
            var gm = o.AddComponent<GameManager>();
            var loader = o.AddComponent<GameSceneManager>();
            Assert.Same(gm, GameManager.Instance);
            Assert.Same(loader, GameSceneManager.Instance);
            Assert.Null(host.Singletons.Get<GameManager>());
        }

        Assert.NotNull(host.Singletons.Get<GameManager>());
    }

    [Fact]
    public void The_phase_index_comes_from_the_preferences_with_the_first_phase_as_fallback()
    {
        var host = PhaseKit.Create(4);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var gm = PhaseKit.Manager(host);
        // Nothing is saved under "CurrentScene" yet, so the read falls back to this value. 2 is
        // used because it differs from the kit's default of 1, which would otherwise hide a wrong
        // fallback.
        gm.inicialPhaseIndex = 2;
        gm.GetCurrentPhaseFromPrefs();
        Assert.Equal(2, gm.currentSceneIndex);
        Assert.False(host.Preferences.HasKey("CurrentScene")); // reading saves nothing

        host.Preferences.SetInt("CurrentScene", 3);
        gm.GetCurrentPhaseFromPrefs();
        Assert.Equal(3, gm.currentSceneIndex);
        // Writes the first phase over the saved value: 3 was stored above and 2 is read back.
        gm.ResetPlayerPrefs();
        Assert.Equal(2, host.Preferences.GetInt("CurrentScene"));
    }

    [Fact]
    public void Phase_end_and_death_set_game_ended_log_and_raise_their_callbacks_in_subscription_order()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var gm = PhaseKit.Manager(host);
        gm.PhaseEnded(); // no subscribers
        Assert.True(gm.gameEnded);
        Assert.Equal(new[] { "Phase ended" }, host.Log.Lines);

        var calls = new List<string>();
        gm.OnPhaseEnd += () => calls.Add("a:end");
        gm.OnPlayerDeath += () => calls.Add("a:death");
        gm.OnPhaseEnd += () => calls.Add("b:end");
        // The log is not cleared between the calls, so the list below starts with the line from
        // the call made without subscribers: two phase ends and one death give three lines, but
        // only three callbacks, as the first end had nobody to tell.
        gm.PhaseEnded();
        gm.PlayerDied(); // neither looks at gameEnded: both are raised
        Assert.Equal(new[] { "a:end", "b:end", "a:death" }, calls);
        Assert.Equal(new[] { "Phase ended", "Phase ended", "Player died" }, host.Log.Lines);

        // The flag is checked without a step in between, so restarting must clear it at once and
        // not when the scene has reloaded.
        gm.RestartPhase();
        Assert.False(gm.gameEnded);
    }

    [Fact]
    public void A_scene_reloaded_past_the_phase_calls_starts_the_phase_afresh()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(1);
        // This manager outlives the reload, so the flag that reads false afterwards was cleared on
        // the same instance; it is not the initial value of a new one.
        var gm = PhaseKit.Manager(host);
        gm.PlayerDied();
        host.LoadSceneNow(1); // the window's pause menu restarts the active scene this way
        Assert.False(gm.gameEnded);
        Assert.Same(gm, GameManager.Instance);
    }

    [Fact]
    public void Falling_into_the_death_zone_logs_the_fall_then_the_death_without_the_weapons_own_death()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        // The box is 2 high around y = -10, so it spans -11 to -9, and 20 wide, so x and z run
        // from -10 to 10. The movers start at y = 0 with unit boxes, well above it, and enter only
        // when their position is set to y = -10.
        var zone = PhaseKit.Trigger(host, "DeathZone", new Vector3(0f, -10f, 0f), new Vector3(20f, 2f, 20f));
        zone.AddComponent<DeathZone>();
        var player = PhaseKit.Mover(host, "player", Vector3.Zero, "Player");
        var weapon = player.AddComponent<StackingWeapon>();
        var enemy = PhaseKit.Mover(host, "enemy", new Vector3(3f, 0f, 0f), "Player"); // tag alone does not count
        var deaths = 0;
        PhaseKit.Manager(host).OnPlayerDeath += () => deaths++;
        host.RunFrames(2);
        // Drops whatever the set-up logged, so the exact comparisons below see only what the falls
        // cause.
        host.Log.Clear();

        enemy.Transform.Position = new Vector3(3f, -10f, 0f);
        host.RunFrames(3);
        Assert.Empty(host.Log.Lines);
        Assert.False(PhaseKit.Manager(host).gameEnded);

        player.Transform.Position = new Vector3(0f, -10f, 0f);
        host.RunFrames(3);
        // The middle line comes from the weapon being disabled as the player is deactivated. Its
        // place shows the order: the fall is logged, the player is switched off, and only then is
        // the death raised.
        Assert.Equal(new[] { "Player fell", "Player on disable stacking weapon", "Player died" }, host.Log.Lines);
        Assert.False(player.ActiveSelf);
        Assert.False(weapon.isDead); // TriggerDeath left before the death was raised
        Assert.Equal(1, deaths);
        Assert.True(PhaseKit.Manager(host).gameEnded);
    }

    [Fact]
    public void Only_the_collider_on_the_weapons_own_object_counts_for_the_death_zone()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var zone = PhaseKit.Trigger(host, "DeathZone", new Vector3(0f, -10f, 0f), new Vector3(20f, 2f, 20f));
        zone.AddComponent<DeathZone>();
        var player = PhaseKit.Mover(host, "player", Vector3.Zero, "Player");
        player.AddComponent<StackingWeapon>();
        var blade = host.CreateObject("blade", player.Transform); // a collider below the weapon's object, reaching into the zone
        // With the player at the origin the blade's unit box spans y from -10.5 to -9.5, inside
        // the zone's -11 to -9, while the player's own box stays around 0. The contact is
        // therefore with an object that has no StackingWeapon itself, only a parent that has one.
        blade.Transform.LocalPosition = new Vector3(0f, -10f, 0f);
        using (host.DeferMoments())
        {
            blade.AddComponent<Shamble.Engine.Physics.BoxCollider>().Size = Vector3.One;
        }

        host.RunFrames(3);
        Assert.DoesNotContain("Player fell", host.Log.Lines);
        Assert.True(player.ActiveSelf);
        Assert.False(PhaseKit.Manager(host).gameEnded);
    }

    [Fact]
    public void The_weapon_answers_the_death_raised_elsewhere_by_freezing_the_player()
    {
        var host = PhaseKit.Create(2);
        using var current = host.MakeCurrent();
        host.LoadSceneNow(0);
        var player = host.CreateObject("player");
        StackingWeapon weapon;
        PlayerController controller;
        // Holds the creation steps until all six components are on the object, so none of them
        // starts up while a sibling is still missing. The weapon ends up holding the
        // PlayerController added here.
        using (host.DeferMoments())
        {
            player.AddComponent<Shamble.Engine.Physics.CharacterController>();
            player.AddComponent<Shamble.Engine.Characters.CharacterMovement>();
            player.AddComponent<JoystickInput>();
            controller = player.AddComponent<PlayerController>();
            player.AddComponent<PlayerAnimations>();
            weapon = player.AddComponent<StackingWeapon>();
        }

        host.RunFrames(1);
        PhaseKit.Manager(host).PlayerDied();
        Assert.True(weapon.isDead);
        // Freezing has two halves: the joystick stops being read, and the movement becomes
        // kinematic.
        Assert.False(player.GetComponent<JoystickInput>()!.Enabled);
        Assert.True(player.GetComponent<Shamble.Engine.Characters.CharacterMovement>()!.IsKinematic);
        Assert.Same(controller, weapon._playerController);
    }
}
