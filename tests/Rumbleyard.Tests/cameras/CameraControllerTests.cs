/*
 * Runs a CameraController inside a MatchFixture and checks where its angles, look point and camera
 * end up after simulated input and time. Each test makes its own Rig, which builds the target,
 * camera and eye icon, ticks the engine once and, given a target, snaps the view to its default.
 * The test then changes something and advances with Steps before it asserts. Touches and mouse go
 * through the shared Input.simulated, so a pointer that is pressed should be released again before
 * the test ends.
 */
using System.Numerics;
using Rumbleyard.Platform;
using Rumbleyard.Tests.Match;

namespace Rumbleyard.Tests.Cameras;

/// <summary>The orbit rig in a small match, following a target of the test's own.</summary>
public sealed class CameraControllerTests
{
    /// <summary>
    /// Owns the fixture and the objects under test, so a single using in the test tears the whole
    /// match down.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly MatchFixture f;
        // made in the constructor's build
        public CameraController rig = null!;
        public Transform cam = null!, target = null!;
        public GameObject eye = null!;

        /// <summary>
        /// The defaults are the neutral row of the tables: following speed 12.5, turning speeds 6
        /// and 3. multiplierHeight is turned into a canvas height, so 0 gives 1080 and 1.5 gives
        /// 1080 - 300 = 780.
        /// </summary>
        public Rig(int s1 = 2, int s2 = 2, int quality = 1, float rate = 60f, bool withTarget = true, float multiplierHeight = 0f)
        {
            f = new MatchFixture(mode: -1, profile: gd =>
            {
                gd.cameraSetting1 = s1;
                gd.cameraSetting2 = s2;
                gd.graphicSetting1 = quality;
                gd.appFrameRate = rate;
                // the profile works the factor out from its canvas height each frame
                gd.dataCanvasHeight = 1080f - 200f * multiplierHeight;
            });
            f.engine.Build(() =>
            {
                target = new GameObject("target").transform;
                target.position = new Vector3(3, 0, 4);
                cam = new GameObject("cam").transform;
                // Far from the target on purpose: a camera found near the target later must have
                // been moved there by the rig.
                cam.position = new Vector3(50, 50, 50);
                eye = new GameObject("eye");
                // Touch and right-button turning depend on this icon being active, so a test that
                // wants to turn the view has to switch it on first.
                eye.SetActive(false);
                rig = CameraController.Build(cam);
                rig.eyeIcon = eye;
            });
            // A tick of zero seconds lets the new objects run once without game time passing. The
            // target is handed over only afterwards.
            f.engine.Tick(0);
            f.ms.camTarget = withTarget ? target : null;
            Assert.NotNull(rig);
            // Without this snap a test would begin with the view still on its way from the far
            // starting point. It is skipped when there is no target to snap to.
            if (withTarget) rig.ResetCamera();
        }

        /// <summary>
        /// One step is 0.02 s, so 50 steps make a second. Tests that turn a delay into a step count
        /// divide by the same 0.02 and must change along with it.
        /// </summary>
        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) f.engine.Tick(0.02);
        }

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// Following speed is 12.5 times the first setting's multiplier. Horizontal turning speed is 6
    /// times the second setting's factor times rate / 60, and vertical is half of that: at 144
    /// frames, 6 x 2.4 = 14.4 and 7.2.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 1, 60f, 12.5f, 6f, 3f)]
    [InlineData(2, 2, 0, 60f, 12.5f, 15f, 7.5f)]      // low quality turns 2.5 times faster
    [InlineData(0, 0, 1, 60f, 18.75f, 3f, 1.5f)]      // fastest following, slowest turning
    [InlineData(4, 4, 1, 60f, 6.25f, 9f, 4.5f)]       // slowest following, fastest turning
    [InlineData(2, 2, 1, 144f, 12.5f, 14.4f, 7.2f)]
    public void SetUpTables(int s1, int s2, int quality, float rate, float slerp, float xs, float ys)
    {
        using var r = new Rig(s1, s2, quality, rate);
        Assert.True(r.rig.started);
        Assert.Equal(slerp, r.rig.slerpSpeed, 4);
        Assert.Equal(xs, r.rig.xSpeed, 4);
        Assert.Equal(ys, r.rig.ySpeed, 4);
        // The same in each row, because neither settings, quality nor frame rate touch the
        // distance; only the canvas height does.
        Assert.Equal(11f, r.rig.newDistance);
    }

    /// <summary>
    /// ResetSetting multiplies the speed it finds. Building the rig has already taken 6 to 15, so
    /// one more call gives 15 x 2.5 = 37.5, and vertically 7.5 x 2.5 = 18.75.
    /// </summary>
    [Fact]
    public void EveryResetAtLowQualityTurnsFasterAgain()
    {
        using var r = new Rig(quality: 0);
        r.rig.ResetSetting();
        Assert.Equal(37.5f, r.rig.xSpeed, 3);
        Assert.Equal(18.75f, r.rig.ySpeed, 3);
    }

    [Fact]
    public void ResetCameraSnapsToTheDefaultViewBehindTheTarget()
    {
        using var r = new Rig();
        Assert.Equal(315f, r.rig.x, 2);
        Assert.Equal(15f, r.rig.y, 2);
        var head = r.target.position + new Vector3(0, 1.4f, 0);
        Assert.Equal(head, r.rig.targetPosition);
        Assert.Equal(11f, Vector3.Distance(r.rig.transform.position, head), 3);
        // In play the camera trails the rig; straight after a reset the two coincide exactly, with
        // no glide left over.
        Assert.Equal(r.rig.transform.position, r.cam.position);
    }

    [Fact]
    public void WithoutATargetNothingMoves()
    {
        using var r = new Rig(withTarget: false);
        // Set again after the constructor's tick, so the exact comparison below does not depend on
        // what that tick did.
        r.cam.position = new Vector3(50, 50, 50);
        var rigAt = r.rig.transform.position;
        r.Steps(30);
        Assert.Equal(new Vector3(50, 50, 50), r.cam.position);
        Assert.Equal(rigAt, r.rig.transform.position);
    }

    [Fact]
    public void TheCameraSettlesBehindTheTargetAndLooksAtItsHead()
    {
        using var r = new Rig();
        // The shift leaves both the look point and the camera behind. They ease towards their
        // goals, so after two seconds the checks allow a small remainder instead of asking for
        // equality.
        r.target.position += new Vector3(4, 0, 0);
        r.Steps(100);
        var head = r.target.position + new Vector3(0, 1.4f, 0);
        Assert.True(Vector3.Distance(r.rig.targetPosition, head) < 0.01f);
        Assert.True(Vector3.Distance(r.cam.position, r.rig.transform.position) < 0.05f);
        Assert.True(Vector3.Dot(Vector3.Normalize(head - r.cam.position), r.cam.forward) > 0.999f);
    }

    [Fact]
    public void OnlyTouchesRightOfTheMiddleTurnAndPitchStaysInItsLimits()
    {
        using var r = new Rig();
        var input = Input.simulated;
        float half = Screen.width / 2f;
        // With the icon active, only the position of the touch can be what stops the turn in the
        // first half of the test.
        r.eye.SetActive(true);
        float x0 = r.rig.x, y0 = r.rig.y;

        // on the middle column and on the left: nothing turns
        foreach (float at in new[] { half, half * 0.5f })
        {
            input.SimulatePointer(3, new Vector2(at, 300));
            r.Steps(1);
            input.SimulatePointer(3, new Vector2(at, 200));
            r.Steps(1);
            // Lifting the finger and stepping once ends this drag, so the jump to the next column
            // is not read as movement.
            input.ReleasePointer(3);
            r.Steps(1);
        }
        Assert.Equal(x0, r.rig.x);
        Assert.Equal(y0, r.rig.y);

        // a long drag down and to the right: yaw keeps growing, pitch stops at its limits
        var p = new Vector2(half + 100, 600);
        input.SimulatePointer(3, p);
        r.Steps(1);
        for (int i = 0; i < 200; i++)
        {
            p += new Vector2(40, -40);
            input.SimulatePointer(3, p);
            r.Steps(1);
            Assert.InRange(r.rig.y, -20f, 80f);
        }
        Assert.Equal(80f, r.rig.y);
        // One full turn beyond the starting 315 shows that yaw is not wrapped at 360, while the
        // pitch has been held at 80.
        Assert.True(r.rig.x > 360f + 315f);
        for (int i = 0; i < 200; i++)
        {
            p += new Vector2(0, 40);
            input.SimulatePointer(3, p);
            r.Steps(1);
            Assert.InRange(r.rig.y, -20f, 80f);
        }
        Assert.Equal(-20f, r.rig.y);
        input.ReleasePointer(3);
    }

    [Fact]
    public void OnTheDesktopTheRightMouseButtonTurnsTheView()
    {
        using var r = new Rig();
        var input = Input.simulated;
        r.eye.SetActive(true);
        input.SimulateMousePosition(new Vector2(300, 300));
        // Gives the rig a step with the mouse at rest here, so that only the 50 pixels moved after
        // the press count.
        r.Steps(1);
        float x0 = r.rig.x;
        input.SimulateMouseButton(1, true);
        r.Steps(1);
        input.SimulateMousePosition(new Vector2(350, 300));
        r.Steps(1);
        input.SimulateMouseButton(1, false);
        r.Steps(1);
        // 50 pixels at a turning speed of 6: 50 x 6 x 0.04 = 12 degrees, once for the frame
        Assert.Equal(x0 + 12f, r.rig.x, 2);
    }

    [Fact]
    public void WithoutTheLookJoystickHeldTouchesDoNotTurn()
    {
        using var r = new Rig();
        var input = Input.simulated;
        float x0 = r.rig.x;
        // Well inside the right half, where a drag would turn the view, so the inactive eye icon
        // is the only thing holding it still.
        input.SimulatePointer(3, new Vector2(Screen.width - 50, 300));
        r.Steps(1);
        input.SimulatePointer(3, new Vector2(Screen.width - 10, 200));
        r.Steps(2);
        input.ReleasePointer(3);
        Assert.Equal(x0, r.rig.x);
    }

    [Fact]
    public void AWallPullsTheCameraInAndACloseWallShiftsTheLookPoint()
    {
        using var r = new Rig();
        var head = r.target.position + new Vector3(0, 1.4f, 0);
        // Taken before the wall exists, while the rig stands at its default place, so the wall is
        // sure to cut the line from head to rig.
        var toRig = r.rig.transform.position - head;
        var dir = Vector3.Normalize(toRig);
        // a wall across the line 1.2 units from the head
        r.f.engine.Build(() =>
        {
            var wall = new GameObject("wall");
            wall.transform.position = head + dir * 1.2f;
            // Turns the box's thin 0.2 side along the line of sight, so its 30 by 30 face blocks
            // the view squarely.
            wall.transform.rotation = Mathx.LookRotation(dir, Vector3.UnitY);
            wall.AddComponent<BoxCollider>().size = new Vector3(30, 30, 0.2f);
        });
        r.Steps(150);
        // The rig itself keeps its full distance beyond the wall, which is why this line still
        // hits. Only the camera is pulled in, to one unit in front of the hit point along its
        // view.
        Assert.True(Physics.Linecast(head, r.rig.transform.position, out var hit, 1, QueryTriggerInteraction.Ignore));
        var expected = hit.point + r.cam.forward;
        Assert.True(Vector3.Distance(expected, r.cam.position) < 0.1f, $"camera at {r.cam.position}, expected near {expected}");
        // the look point moves 1.5 units beyond the target, away from the camera
        var away = -1.5f * Vector3.Normalize(r.cam.position - r.target.position);
        Assert.True(Vector3.Distance(away, r.rig.addVect) < 0.05f, $"offset {r.rig.addVect}, expected {away}");
    }

    [Fact]
    public void ATallerScreenAreaBringsTheCameraCloser()
    {
        // The distance is 11 less twice the factor: 11 - 2 x 1.5 = 8. The goal changes within two
        // steps, while the rig needs longer to glide there.
        using var r = new Rig(multiplierHeight: 1.5f);
        r.Steps(2);
        Assert.Equal(8f, r.rig.newDistance, 4);
        r.Steps(200);
        var head = r.target.position + new Vector3(0, 1.4f, 0);
        Assert.Equal(8f, Vector3.Distance(r.rig.transform.position, head), 1);
    }

    [Fact]
    public void AFighterSinkingInTheWaterIsWatchedFromTheSurface()
    {
        using var r = new Rig();
        r.rig.surfaceLevel = -2.2f;
        r.Steps(100);
        // the fighter falls in and sinks far below
        r.target.position = new Vector3(3, -30, 4);
        // Checked after each step, because the camera could dip under during the plunge and be
        // back above by the end.
        for (int i = 0; i < 300; i++)
        {
            r.Steps(1);
            Assert.True(r.cam.position.Y >= -2.2f + CameraController.AboveSurface - 1e-3f, $"camera at {r.cam.position} went under the water");
        }
        Assert.Equal(-2.2f + CameraController.LookAboveSurface, r.rig.targetPosition.Y, 2);
        // it looks down at the place where the fighter went in, not at the murk below
        Assert.True(r.cam.forward.Y < 0f);
    }

    [Fact]
    public void AfterAFreeLookTheViewDriftsBackBehindTheFighter()
    {
        using var r = new Rig();
        var input = Input.simulated;
        r.eye.SetActive(true);
        // Ten moves of 25 pixels end 50 short of the right edge, so the whole drag stays on the
        // turning side of the screen.
        var p = new Vector2(Screen.width - 300, 400);
        input.SimulatePointer(3, p);
        r.Steps(1);
        for (int i = 0; i < 10; i++)
        {
            p += new Vector2(25, 10);
            input.SimulatePointer(3, p);
            r.Steps(1);
        }
        input.ReleasePointer(3);
        r.eye.SetActive(false);
        float turned = r.rig.x, pitched = r.rig.y;
        Assert.True(turned > 315f + 30f && pitched < 15f - 3f, $"the drag turned the view to {turned}, {pitched}");
        // held still for a moment nothing moves, then it eases back without a jump
        r.Steps((int)(CameraController.EaseBackDelay / 0.02f) - 5);
        Assert.Equal(turned, r.rig.x, 3);
        float last = r.rig.x;
        for (int i = 0; i < 250; i++)
        {
            // Each step may take back less than 3 degrees and may not turn the other way, which
            // rules out both a snap and an overshoot.
            r.Steps(1);
            Assert.True(last - r.rig.x < 3f && r.rig.x <= last + 1e-4f, $"the yaw steps smoothly back: {last} to {r.rig.x}");
            last = r.rig.x;
        }
        Assert.Equal(315f, r.rig.x, 0);
        Assert.Equal(15f, r.rig.y, 0);
    }

    [Fact]
    public void OnceThePlayerIsOutTheCameraWatchesAnotherFighterAndTheViewButtonMovesOn()
    {
        using var r = new Rig();
        RagdollPlayer? player = null, a = null, b = null;
        r.f.engine.Build(() =>
        {
            player = new GameObject("player").AddComponent<RagdollPlayer>();
            a = new GameObject("bot a").AddComponent<RagdollPlayer>();
            b = new GameObject("bot b").AddComponent<RagdollPlayer>();
            a.transform.position = new Vector3(10, 0, 0);
            b.transform.position = new Vector3(-10, 0, 0);
        });
        r.f.engine.Tick(0);
        var ms = r.f.ms;
        ms.mainRP = player;
        // Only the two bots are listed as alive, so the camera has just them to choose from and
        // the view button must land on the other one.
        ms.playersAlive.Clear();
        Assert.NotNull(a);
        ms.playersAlive.Add(a);
        Assert.NotNull(b);
        ms.playersAlive.Add(b);
        Assert.NotNull(player);
        ms.camTarget = player.transform;
        r.Steps(20);
        Assert.Same(player.transform, ms.camTarget);

        player.isDead = true;
        // Five steps before the switch is due; the ten that follow carry the time past it.
        r.Steps((int)(CameraController.SpectateAfter / 0.02f) - 5);
        Assert.Same(player.transform, ms.camTarget); // the knock-out itself is shown first
        r.Steps(10);
        Assert.True(ms.tempTarget);
        Assert.True(ms.camTarget == a.transform || ms.camTarget == b.transform, $"watching {ms.camTarget?.name}");
        var first = ms.camTarget;
        r.rig.ViewButton();
        Assert.NotSame(first, ms.camTarget);
        // the camera glides to the watched fighter
        r.Steps(200);
        Assert.NotNull(ms.camTarget);
        Assert.True(Vector3.Distance(r.rig.targetPosition, ms.camTarget.position + new Vector3(0, 1.4f, 0)) < 0.1f);
    }

    [Fact]
    public void AJumpLiftsTheViewWithoutAJoltAndALandingBringsItBack()
    {
        using var r = new Rig();
        // Lets the view come to rest first, so that the height measured next is a true baseline.
        r.Steps(150);
        float rest = r.cam.position.Y, biggest = 0f, last = rest;
        // up 1.5 units in one step, held in the air for 0.6 s, then down again
        r.target.position += new Vector3(0, 1.5f, 0);
        for (int i = 0; i < 30; i++)
        {
            r.Steps(1);
            biggest = MathF.Max(biggest, MathF.Abs(r.cam.position.Y - last));
            last = r.cam.position.Y;
        }
        // A rigid camera would leap the full 1.5 units at once; 0.12 per step is at most 6 units a
        // second.
        Assert.True(biggest < 0.12f, $"the camera jumped {biggest:F3} in one step");
        Assert.True(last > rest + 0.5f, "it still rises after the fighter");
        r.target.position -= new Vector3(0, 1.5f, 0);
        r.Steps(150);
        Assert.Equal(rest, r.cam.position.Y, 1);
    }
}
