using System.Numerics;
using Darkroom.Platform;
using static Darkroom.Game.Tests.GameContent;

namespace Darkroom.Game.Tests;

/// <summary>The levels' security cameras, their computer and the enemies' eyes, as the level files set them up.</summary>
public class SurveillanceContentTests
{
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void EveryLevelWatchesItsRoomsThroughSecurityCamerasAndTheEnemiesEyes(string level)
    {
        var keys = new ScriptedInput();
        var e = ContentEngine(keys);
        try
        {
            Assert.True(e.Scenes.Load(level));
            e.Step(1 / 60f);
            var s = e.ActiveScene!;
            var gc = s.Find<GameControll>()!;

            // A computer to open the view from, and three or more cameras, each in a room of its own.
            var computer = s.Find<SecurityComputer>();
            Assert.NotNull(computer);
            Assert.NotNull(computer!.GetComponent<Collider>());
            Assert.True(gc.m_videcams.Length >= 3);
            Assert.Equal(gc.m_videcams.Length, gc.m_videcams.Select(v => v.m_cameraRoonName).Distinct().Count());
            foreach (var cam in gc.m_videcams)
            {
                Assert.NotEqual("", cam.m_cameraRoonName);
                Assert.False(cam.m_camera!.ActiveSelf);
                // The feed's grain and clock first, the scanlines over them.
                Assert.Equal(new[] { "ShaderEffect", "ScanlinesEffect" }, cam.m_camera.GetComponents<PostEffect>().Select(p => p.GetType().Name));
                Assert.Equal("SecurityFeed", cam.m_camera.GetComponent<ShaderEffect>()!.shader!.Name);
            }
            foreach (var enemy in s.FindAll<Enemy>().Concat(AllEnemies(s)))
                Assert.Equal("EnemySight", enemy.m_enemyHeadCamera!.GetComponent<ShaderEffect>()!.shader!.Name);
            Assert.NotNull(gc.m_videcamOnSound);
            Assert.NotNull(gc.m_videcamOffSound);
            Assert.NotNull(gc.m_videcamChangeSound);

            Click(e, "HUD/Cutscene/Skip");
            e.Run(70);
            gc.SetSecurityCameras();
            e.Step(1 / 60f);
            Assert.True(gc.m_isOnSecurityCamerasView);
            Assert.Equal("Camera " + gc.m_videcams[0].m_cameraRoonName, gc.m_videcamRoomNameText!.text);
            Assert.Matches(@"^\d\d-\d\d-\d{4}  \d\d:\d\d:\d\d$", s.FindObject("HUD/Videcam/Stamp")!.GetComponent<Text>()!.text);
            // The player hears what the camera hears, and afterwards their own ears again.
            Assert.True(Mixer.Current!.Listener(out var ear, out _));
            Assert.True(Vector3.Distance(gc.m_videcams[0].m_camera!.Transform.Position, ear) < 0.05f);
            keys.Press(Bindings.CameraNext);
            e.Step(1 / 60f);
            keys.Release(Bindings.CameraNext);
            Assert.Equal("Camera " + gc.m_videcams[1].m_cameraRoonName, gc.m_videcamRoomNameText.text);
            keys.Press(Bindings.CameraClose);
            e.Step(1 / 60f);
            keys.Release(Bindings.CameraClose);
            Assert.False(gc.m_isOnSecurityCamerasView);
            e.Step(1 / 60f);
            Mixer.Current!.Listener(out ear, out _);
            Assert.True(Vector3.Distance(gc.player!.cameraTransform!.Position, ear) < 0.05f);   // the head bobs a little within a frame

            e.Step(1 / 60f);
            keys.Press(Bindings.EnemyEyes);
            e.Step(1 / 60f);
            keys.Release(Bindings.EnemyEyes);
            Assert.True(gc.m_isOnEnemyEyesView);
            Assert.True(gc.enemy[gc.GetNearestEnemy()].m_enemyHeadCamera!.ActiveSelf);
            e.Step(1 / 60f);
            Mixer.Current!.Listener(out ear, out _);
            Assert.True(Vector3.Distance(gc.enemy[gc.GetNearestEnemy()].m_enemyHeadCamera!.Transform.Position, ear) < 0.05f);
        }
        finally { e.Shutdown(); }
    }

    /// <summary>The enemies of every mode, the sleeping ones too.</summary>
    private static IEnumerable<Enemy> AllEnemies(Scene s) =>
        s.Find<GameControll>()!.m_enemyModes.SelectMany(m => m.m_enemys).Where(x => x != null)!;
}
