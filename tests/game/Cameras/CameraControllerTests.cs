/*
 * Checks that the camera controller points its two rigs at the character, swaps them when the
 * character's state changes and copes with a missing character. Each test opens an engine host,
 * builds a Stage whose camera object is still inactive, activates it and then steps frames. A
 * probe samples the camera position once in Update and once in LateUpdate, so a test can tell
 * which phase moved it. The follow rig shows as movement already present after Update, the
 * third-person rig as movement that appears only after LateUpdate.
 */
namespace MallowDash.Game.Tests.Cameras;

/// <summary>
/// The game camera with its controller following a real character. The character stands still
/// (no input, no running speed), so only the rigs move the camera.
/// </summary>
public class CameraControllerTests
{
    /// <summary>Records the camera's position after the controller's per-frame and late steps.</summary>
    [ExecutionOrder(10)]
    private sealed class CameraProbe : Behaviour
    {
        public Transform Camera = null!;
        /// <summary>
        /// Overwritten on every frame, so after a step of several frames only the last one can be
        /// inspected.
        /// </summary>
        public Vector3 AfterUpdate, AfterLateUpdate;

        /// <summary>
        /// The execution order of 10 places this read after the controller's own step. If the probe
        /// ran first, a rig's move would show up one frame late.
        /// </summary>
        protected override void Update() => AfterUpdate = Camera.position;

        protected override void LateUpdate() => AfterLateUpdate = Camera.position;
    }

    private sealed class Stage
    {
        public Player Player = null!;
        public CameraController Controller = null!;
        public GameObject Particles = null!;
        public CameraProbe Probe = null!;
        /// <summary>
        /// The controller sits on the camera object, so its transform is the one that both rigs
        /// move.
        /// </summary>
        public Transform Camera => Controller.transform;

        /// <summary>Builds the character and the inactive camera; <see cref="ActivateCamera"/> plays the level flow's part.</summary>
        public Stage(CharacterState startingState, bool assignPlayer = true)
        {
            EngineHost.Build(() =>
            {
                var mallow = new GameObject("Mallow") { tag = "Player" };
                var body = mallow.AddComponent<RigidBody>();
                // Kinematic and without gravity, so physics cannot move the character and blur the
                // distances measured below.
                body.isKinematic = true;
                body.useGravity = false;
                mallow.AddComponent<Animator>();
                Player = mallow.AddComponent<Player>();
                Player.moveSpeed = 0f;
                Player.StartingState = startingState;

                var cameraObject = new GameObject("Game camera");
                // Switched off before the components are added, so the controller does not
                // activate until its player and particles have been assigned.
                cameraObject.SetActive(false);
                // Far enough from either rig's goal that one frame is a full-speed step; the tests
                // expect exactly 10/60 and 1/60, not a shortened last step.
                cameraObject.transform.position = new Vector3(0f, 10f, -30f);
                cameraObject.AddComponent<Camera>();
                Controller = cameraObject.AddComponent<CameraController>();
                // When skipped, the character still exists in the scene, but the controller holds
                // no reference to it.
                if (assignPlayer) Controller.Player = Player;

                Particles = new GameObject("Confetti");
                Particles.AddComponent<ParticleEmitter>();
                Controller.SuccessParticles = Particles;

                Probe = new GameObject("Probe").AddComponent<CameraProbe>();
                Probe.Camera = cameraObject.transform;
            });
        }

        public void ActivateCamera() => Controller.gameObject.SetActive(true);
    }

    [Fact]
    public void First_activation_wires_both_rigs_to_the_character_and_hides_the_celebration()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var stage = new Stage(CharacterState.BridgeRace);
        // Shows the particles start out active, so the later check proves that activation hid
        // them.
        Assert.True(stage.Particles.activeSelf);

        stage.ActivateCamera();

        // Both rigs share one transform, so a handover continues from wherever the other rig left
        // the camera.
        Assert.Same(stage.Camera, stage.Controller.FollowerCamera.transform);
        Assert.Same(stage.Camera, stage.Controller.ThirdPersonCamera.m_Transform);
        Assert.Same(stage.Player.transform, stage.Controller.FollowerCamera.target);
        Assert.Same(stage.Player.transform, stage.Controller.ThirdPersonCamera.FollowTarget);
        Assert.False(stage.Particles.activeSelf);

        stage.Controller.ActivateSuccessParticels();
        Assert.True(stage.Particles.activeSelf);
        // Some frames more, to show that the per-frame steps do not hide the particles again.
        host.Step(5);
        Assert.True(stage.Particles.activeSelf);
    }

    [Fact]
    public void Short_path_hands_the_camera_from_the_follow_rig_in_update_to_the_third_person_rig_in_late_update()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var stage = new Stage(CharacterState.BridgeRace);
        stage.ActivateCamera();
        host.Step(1);
        Assert.Equal(PlayerCameraType.Follow, stage.Controller.CameraType);

        var before = stage.Camera.position;
        host.Step(1);
        // The follow rig's speed of 10 times a frame of 1/60 s, about 0.167 units.
        Assert.Equal(10f / 60f, Vector3.Distance(before, stage.Probe.AfterUpdate), 1e-4f);
        // Equal samples mean the third-person rig added nothing in LateUpdate.
        Assert.Equal(stage.Probe.AfterUpdate, stage.Probe.AfterLateUpdate);

        stage.Player.ChangeCharacterState(CharacterState.ShortPath);
        // No frame has been stepped since the state change, so the controller must switch at once
        // and not on its next update.
        Assert.Equal(PlayerCameraType.ThirdPerson, stage.Controller.CameraType);

        before = stage.Camera.position;
        host.Step(1);
        // The follow rig must be silent now; if both rigs ran, they would pull on the same
        // transform in one frame.
        Assert.Equal(before, stage.Probe.AfterUpdate);
        // The third-person rig's speed of 1 gives 1/60, a tenth of the follow rig's step.
        Assert.Equal(1f / 60f, Vector3.Distance(before, stage.Probe.AfterLateUpdate), 1e-4f);

        stage.Player.ChangeCharacterState(CharacterState.BridgeRace);
        before = stage.Camera.position;
        host.Step(1);
        Assert.Equal(10f / 60f, Vector3.Distance(before, stage.Probe.AfterUpdate), 1e-4f);
        Assert.Equal(stage.Probe.AfterUpdate, stage.Probe.AfterLateUpdate);
    }

    [Theory]
    [InlineData(CharacterState.BridgeRace, CharacterState.Win)]
    [InlineData(CharacterState.BridgeRace, CharacterState.Fail)]
    [InlineData(CharacterState.BridgeRace, CharacterState.None)]
    [InlineData(CharacterState.ShortPath, CharacterState.Win)]
    [InlineData(CharacterState.ShortPath, CharacterState.Fail)]
    [InlineData(CharacterState.ShortPath, CharacterState.None)]
    public void Win_fail_and_none_keep_the_rig_that_was_running(CharacterState racing, CharacterState end)
    {
        using var host = new EngineHost(rethrowExceptions: true);
        var stage = new Stage(racing);
        stage.ActivateCamera();
        host.Step(2);
        // Worked out from the racing state only, because the end state must not influence the
        // choice of rig.
        var rig = racing == CharacterState.ShortPath ? PlayerCameraType.ThirdPerson : PlayerCameraType.Follow;
        Assert.Equal(rig, stage.Controller.CameraType);

        stage.Player.ChangeCharacterState(end);
        var before = stage.Camera.position;
        host.Step(1);

        Assert.Equal(rig, stage.Controller.CameraType);
        // The type alone would not show that the rig still runs, so the movement is checked too,
        // in the phase that belongs to that rig.
        if (rig == PlayerCameraType.Follow)
        {
            Assert.NotEqual(before, stage.Probe.AfterUpdate);
            Assert.Equal(stage.Probe.AfterUpdate, stage.Probe.AfterLateUpdate);
        }
        else
        {
            Assert.Equal(before, stage.Probe.AfterUpdate);
            Assert.NotEqual(before, stage.Probe.AfterLateUpdate);
        }
    }

    // Content that forgets the character gets a clear error instead of a crash at activation.
    [Fact]
    public void A_controller_without_its_character_logs_an_error_and_skips_the_wiring()
    {
        using var host = new EngineHost(rethrowExceptions: true);
        // Captures log entries until disposed; the finally block ends the capture even when an
        // assertion throws.
        var sink = Log.Capture();
        try
        {
            var stage = new Stage(CharacterState.BridgeRace, assignPlayer: false);
            stage.ActivateCamera();
            host.Step(3);

            Assert.Equal(1, sink.Count("CameraController: Player is not set! The camera will not follow anyone.", LogLevel.Error));
            Assert.Null(stage.Controller.FollowerCamera.target);
            Assert.Null(stage.Controller.ThirdPersonCamera.FollowTarget);
            // No listener on the character's event: without its player the controller did not
            // subscribe to state changes.
            Assert.Equal(0, stage.Player.OnCharacterStateChanged.Count);
            // Hiding the particles does not depend on the player, so it still happens.
            Assert.False(stage.Particles.activeSelf);
            // The follow rig has nothing to follow and says so, as it does for any missing target.
            Assert.Equal(3, sink.Count("CameraFollow: Target is not set!", LogLevel.Warning));
            Assert.Equal(new Vector3(0f, 10f, -30f), stage.Camera.position);
        }
        finally
        {
            sink.Dispose();
        }
    }
}
