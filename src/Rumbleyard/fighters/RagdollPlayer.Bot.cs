using System.Numerics;
using Rumbleyard.Platform;

namespace Rumbleyard.Fighters;

/// <summary>
/// A bot: the same fighter as the player's, led by a navigation agent that walks the arena's mesh a little
/// ahead of the body. Timed routines decide whether it roams ("passive") or hunts ("active"), which enemy it
/// goes for, when it backs off from a crowd, when it is stuck and when and how long it attacks.
/// </summary>
public partial class RagdollPlayer
{
    public const string Passive = "passive", Active = "active";

    // fixed waits of the bot routines (a wait holds no state, so every bot shares them)
    private static readonly WaitForSeconds Wait005 = new(0.05f), Wait025 = new(0.25f), Wait05 = new(0.5f), Wait3 = new(3f);

    /// <summary>What the bot did in this match, for the match report.</summary>
    public int botCommandsTaken, botTargetsChosen, botAttacksStarted;
    /// <summary>The length drawn for the last burst of attacks.</summary>
    public int botBurst;
    public float botTimeStuck, botDistanceWalked;

    // the enemy list of the targeting loop, kept so that rebuilding it allocates nothing
    private readonly List<RagdollPlayer> botEnemies = new(8);
    private Vector3 botLastPos;
    private bool botWalkStarted;

    /// <summary>The human player's fighter (never a fighter driven as a bot).</summary>
    private static bool IsHuman(RagdollPlayer? f) => f != null && f.isPlayer;

    // the match is on: after "GO" and until it ends (behind the results screen the bots stop picking fights)
    private bool MatchStarted => mainScript != null && mainScript.startGame && !mainScript.endGame;

    private bool MatchOver => mainScript != null && mainScript.endGame;

    // waits of every length from 0 to 5 s in hundredths, made once, so that random waits allocate nothing
    private static readonly WaitForSeconds[] Waits = Enumerable.Range(0, 501).Select(i => new WaitForSeconds(i / 100f)).ToArray();

    /// <summary>A wait of a random length from <paramref name="min"/> to <paramref name="max"/> seconds (to a hundredth).</summary>
    private static WaitForSeconds RandomWait(float min, float max) => Waits[Math.Clamp((int)MathF.Round(Rng.Float(min, max) * 100f), 0, Waits.Length - 1)];

    // ------------------------------------------------------------------ start-up

    partial void BotStart()
    {
        if (agentNavMesh == null && Exists(agent)) agentNavMesh = agent.GetComponent<NavMeshAgent>();
        if (agentNavMesh != null)
        {
            // the agent only leads: the bot's own speed sets its pace each frame, and it turns and stops at once
            agentNavMesh.acceleration = 1000f;
            agentNavMesh.autoBraking = false;
            agentNavMesh.stoppingDistance = 0f;
            agentNavMesh.updateRotation = false;
        }
        navMeshPath = new NavMeshPath();
        FindPath("random");
        RunRoutine(ResetAgentPos());
        RunRoutine(BotCommand());
        RunRoutine(CheckNearEnemy());
    }

    private void SetTarget(RagdollPlayer enemy)
    {
        if (enemy != null && enemy != targetEnemy) botTargetsChosen++;
        targetEnemy = enemy;
    }

    private float DistanceTo(RagdollPlayer other) => Vector3.Distance(transform.position, other.transform.position);

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt(FlatSq(a, b));

    // ------------------------------------------------------------------ every 0.1 s: bookkeeping and random actions

    partial void BotTick()
    {
        if (botCommand == Passive) destinationDistance = Vector3.Distance(transform.position, randomDestination);
        if (Exists(targetEnemy)) targetEnemyDistance = DistanceTo(targetEnemy);
        if (agent) navDistance = Flat(transform.position, AgentAt);
        if (!MatchStarted || isFrozen || isSleeping) return;

        int r = Rng.Int(0, 99);
        if (r == 0)
        {
            if (!isStuckMode && velocity > 0.5f) Jump();
        }
        else if (r >= 5 && r <= 10)
        {
            // an air dash
            if (!isGrounded) Jump();
        }
        else if (r >= 16 && r <= 19)
        {
            if (!isSpawningWeapon)
            {
                if (selectedWeaponType == 0)
                {
                    int n = Rng.Int(1, 3);
                    if (ammoCount >= rangeAmmo / n) SpawnWeapon(1);
                }
                else if (selectedWeaponType == 1 && ammoCount < 1) SpawnWeapon(0);
            }
        }

        // a hunting bot pauses less often, and never while it aims a weapon
        bool hunting = botCommand == Active && !(isAttacking && selectedWeaponType != 0);
        bool pause = hunting ? r == 30 || r == 31 : r >= 30 && r <= 35;
        if (pause && !isIdling && !isStuckMode) RunRoutine(Idling());
    }

    // ------------------------------------------------------------------ every frame: navigation

    partial void BotNavigate()
    {
        var ag = agentNavMesh;
        if (ag == null || !Exists(agent) || !agent.activeInHierarchy) return;
        float dt = Time.deltaTime;
        BotCountWalk(dt);

        var agentPos = AgentAt;
        if (!ag.isOnNavMesh)
        {
            // an agent off the mesh (a fall, a blast, the spawn drop) is put back on its nearest point
            if (NavMesh.SamplePosition(agentPos, out var hit, 5f, NavMesh.AllAreas)) ag.Warp(hit.position);
            botTrailCount = 0;
            return;
        }
        BotLayTrail(agentPos);

        // 1. where the agent heads
        if (isReverseMode)
            BotSteer(ag, isResettingAgentPos ? agentPos + tempAgentPos : transform.position);
        else if (isResettingAgentPos)
            BotSteer(ag, agentPos + tempAgentPos);
        else if (botCommand == Active && !isAvoiding && Exists(targetEnemy))
        {
            // (a fighter knocked out or down picks a new spot round its target once it is up again)
            if (!isRandomizingEnemyLoc && !isDead && !isSleeping) RunRoutine(RandomizeEnemyLoc());
            BotSteer(ag, targetEnemy.transform.position + randomEnemyLoc);
        }
        else if (destinationDistance < 5f)
        {
            if (!isFindingPath) FindPath("random");
        }
        else if (Vector3.DistanceSquared(ag.destination, randomDestination) >= 1e-10f) ag.SetDestination(randomDestination);

        // 2. the agent's pace, so that it stays a little ahead of the body
        float d = navDistance, s = speed;
        ag.speed = AgentSpeed(d, s, isStuckMode, isReverseMode);

        // 3. stuck: nearly still for half a second while it should be walking
        if (!isStuckMode)
        {
            if (MatchStarted && velocity <= 0.5f && !isIdling && !isSleeping && !isFrozen)
            {
                stuckTimer += dt;
                if (stuckTimer >= 0.5f) RunRoutine(Stucked());
            }
            else if (stuckTimer > 0f) stuckTimer -= 1.5f * dt;
        }
        else botTimeStuck += dt;

        // 4. modes end once the agent is back with the body; an agent far ahead is called back
        if (d < 0.5f)
        {
            isReverseMode = false;
            isStuckMode = false;
        }
        if (d > 5f)
        {
            if (isAttacking || isIdling || isSleeping) isReverseMode = false;
            else isReverseMode = true;
        }

        // 5. a destination that cannot be reached gives way to a new roaming point (the agent's own path, found for
        // this destination and found again whenever the mesh changes, answers without a second search)
        var status = ag.pathStatus;
        if (!ag.hasPath)
        {
            var path = navMeshPath ??= new NavMeshPath();
            NavMesh.CalculatePath(AgentAt, ag.destination, NavMesh.AllAreas, path);
            status = path.status;
        }
        if (status != NavMeshPathStatus.PathComplete) FindPath("random");
    }

    // ------------------------------------------------------------------ the agent's trail

    // the body walks along the agent's trail rather than straight at the agent, so it takes the corners round the
    // lava, the ponds and the ledges where the agent took them instead of cutting across
    private const int TrailLength = 24;
    private const float TrailSpacing = 0.3f, TrailReach = 0.7f, TrailLost = 4f;
    private readonly Vector3[] botTrail = new Vector3[TrailLength];
    private int botTrailStart;
    internal int botTrailCount;

    private Vector3 TrailPoint(int i) => botTrail[(botTrailStart + i) % TrailLength];

    private static float FlatSq(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    internal void BotLayTrail(Vector3 agentPos)
    {
        if (botTrailCount > 0 && FlatSq(TrailPoint(botTrailCount - 1), agentPos) < TrailSpacing * TrailSpacing) return;
        if (botTrailCount == TrailLength)
        {
            botTrailStart = (botTrailStart + 1) % TrailLength;
            botTrailCount--;
        }
        botTrail[(botTrailStart + botTrailCount) % TrailLength] = agentPos;
        botTrailCount++;
    }

    /// <summary>
    /// Where a bot's body heads this physics step: the oldest point of the agent's trail it has not reached yet, or
    /// the agent itself. Reaching a point passes every older one too (an agent called back walks its trail again).
    /// </summary>
    internal Vector3 BotHeading()
    {
        var body = transform.position;
        int reached = -1;
        for (int i = 0; i < botTrailCount; i++)
            if (FlatSq(TrailPoint(i), body) < TrailReach * TrailReach) reached = i;
        if (reached >= 0)
        {
            botTrailStart = (botTrailStart + reached + 1) % TrailLength;
            botTrailCount -= reached + 1;
        }
        // a body thrown off its trail (a blast, a knock-out) walks straight to the agent and lays a new one
        if (botTrailCount > 0 && FlatSq(TrailPoint(0), body) > TrailLost * TrailLost) botTrailCount = 0;
        return botTrailCount > 0 ? TrailPoint(0) : AgentAt;
    }

    /// <summary>
    /// Where the agent stands on the mesh. The agent hangs under the fighter's root, so between its own updates its
    /// object is carried and swung round by every step and turn of the body; its place on the mesh is what counts.
    /// </summary>
    private Vector3 AgentAt => agentNavMesh != null && agentNavMesh.gameObject.activeInHierarchy ? agentNavMesh.nextPosition : (agent ?? gameObject).transform.position;

    // a destination that moves a little (a hunted fighter's steps) keeps the path found for it a moment ago
    private static void BotSteer(NavMeshAgent ag, Vector3 to)
    {
        if (Vector3.DistanceSquared(ag.destination, to) >= SteerSlack * SteerSlack || !ag.hasPath) ag.SetDestination(to);
    }

    private const float SteerSlack = 0.25f;

    /// <summary>The agent's speed for the body-to-agent distance <paramref name="d"/> and the bot's speed <paramref name="s"/>.</summary>
    internal static float AgentSpeed(float d, float s, bool stuck, bool reverse)
    {
        if (d > 3f && !stuck) return 0f;
        if (d < 0.5f) return s * 30f / 13f;
        if (reverse) return stuck ? s * 20f / 13f : s * 30f / 13f;
        return stuck ? s * 10f / 13f : s * 20f / 13f;
    }

    private void BotCountWalk(float dt)
    {
        var p = transform.position;
        if (botWalkStarted && float.IsFinite(p.X) && float.IsFinite(p.Z)) botDistanceWalked += Flat(p, botLastPos);
        botLastPos = p;
        botWalkStarted = true;
    }

    // ------------------------------------------------------------------ roaming or hunting

    /// <summary>Every 3 s the bot decides by its rank whether it hunts or roams.</summary>
    public IEnumerator<object> BotCommand()
    {
        while (!isDead)
        {
            botCommand = MatchOver ? Passive : CommandFor(botRank, Rng.Int(0, 9), botCommand, targetEnemyDistance);
            botCommandsTaken++;
            yield return Wait3;
            if (isDead) yield break;
            if (!isAvoiding) FindPath("random");
        }
    }

    /// <summary>The command of a bot of rank <paramref name="rank"/> for a draw a of 0..9 (the distance test draws once more).</summary>
    internal static string CommandFor(int rank, int a, string current, float targetDistance)
    {
        switch (rank)
        {
            case 0: return Passive;
            case 1: return a > 5 ? Active : targetDistance > Rng.Int(-1, 9) ? Passive : Active;
            case 2: return a > 2 ? Active : targetDistance > Rng.Int(-1, 9) ? Passive : Active;
            case 3: case 4: return Active;
            default: return current;
        }
    }

    // ------------------------------------------------------------------ targeting

    /// <summary>The targeting loop, ten times a second: enemies, crowds, attackers and the decision to attack.</summary>
    public IEnumerator<object> CheckNearEnemy()
    {
        targetEnemyDistance = 100f;
        botEnemies.Clear();
        int remembered = 0;
        var wait = mainScript != null ? mainScript.delayMinSec : Waits[10];
        while (true)
        {
            int nearTarget = 0, nearMe = 0;
            if (isDead)
            {
                botCommand = Passive;
                targetEnemy = null;
                yield break;
            }
            float scale = skinMainInfo != null ? skinMainInfo.scale : 1f;
            attackDistance = selectedWeaponType == 0 ? 6f * scale : Rng.Int(15, 24) * scale;
            yield return wait;

            var alive = mainScript != null ? mainScript.playersAlive : null;
            if (alive == null) continue;
            // a fighter back from the water replaces itself in the same frame, so the count alone can miss it:
            // an enemy destroyed since the list was made means the list is rebuilt too
            bool stale = alive.Count != remembered;
            for (int i = 0; i < botEnemies.Count && !stale; i++) stale = !botEnemies[i];
            if (stale)
            {
                botEnemies.Clear();
                foreach (var f in alive)
                    if (f && f != this && !f.isDead && f.team != team) botEnemies.Add(f);
                remembered = alive.Count;
            }
            if (botEnemies.Count == 0)
            {
                botCommand = Passive;
                targetEnemy = null;
                continue;
            }
            if (MatchOver) continue;

            if (!Exists(targetEnemy) || targetEnemy.isDead)
            {
                bool taken = false;
                for (int k = 0; k < 5 && !taken; k++)
                {
                    var e = Rng.Pick(botEnemies);
                    if (DistanceTo(e) < Rng.Int(15, 19)) { SetTarget(e); taken = true; }
                }
                if (!taken || !Exists(targetEnemy) || targetEnemy.isDead) SetTarget(Rng.Pick(botEnemies));
                yield return WaitForEndOfFrame.Instance;
            }

            // crowds: awake fighters other than the human player near the target and near this bot
            foreach (var f in alive)
            {
                if (!f || f == this || f.isSleeping || IsHuman(f)) continue;
                if (Exists(targetEnemy) && f != targetEnemy && Vector3.Distance(f.transform.position, targetEnemy.transform.position) < 5f) nearTarget++;
                if (DistanceTo(f) < 5f) nearMe++;
            }
            yield return WaitForEndOfFrame.Instance;
            if (BotEnemiesGone()) continue;

            if (nearTarget >= Rng.Int(2, 5) && !isAttacking) SetTarget(Rng.Pick(botEnemies));

            if (nearMe < Rng.Int(2, 5))
            {
                if (!isAvoiding && !isAttacking && targetEnemyDistance > 15f)
                    for (int k = 0; k < 5; k++)
                    {
                        var e = Rng.Pick(botEnemies);
                        if (DistanceTo(e) < Rng.Int(5, 9)) { SetTarget(e); break; }
                    }
                yield return WaitForEndOfFrame.Instance;
            }
            else
            {
                // crowded: head for a far point for a while and pick someone further off
                if (!isFindingPath) FindPath("far");
                if (!isAvoiding) RunRoutine(Avoid());
                for (int k = 0; k < 5; k++)
                {
                    var e = Rng.Pick(botEnemies);
                    if (DistanceTo(e) > Rng.Int(10, 14)) { SetTarget(e); break; }
                }
                yield return WaitForEndOfFrame.Instance;
            }
            if (BotEnemiesGone()) continue;

            // answer whoever is attacking this bot from close by
            if (!isAttacking && !isSleeping)
            {
                foreach (var e in botEnemies)
                {
                    if (!e || DistanceTo(e) >= Rng.Int(5, 9) || !e.isAttacking || !(IsHuman(e) || e.targetEnemy == this)) continue;
                    SetTarget(e);
                    isAvoiding = false;
                    break;
                }
                yield return WaitForEndOfFrame.Instance;
            }

            if (MatchStarted && botCommand == Active && Exists(targetEnemy) && !isFrozen && !isAttacking && !isAvoiding && !isSleeping
                && targetEnemyDistance < attackDistance && WillAttack() && LineClear(targetEnemy))
                RunRoutine(BotAttack());
        }
    }

    // fighters removed between the routine's waits leave the list; with none left the loop starts over
    private bool BotEnemiesGone()
    {
        for (int i = botEnemies.Count - 1; i >= 0; i--) if (!botEnemies[i]) botEnemies.RemoveAt(i);
        return botEnemies.Count == 0;
    }

    /// <summary>
    /// Whether the bot goes for its target now. Against the human player a weak bot mostly holds back and looks for
    /// another bot instead; a bot of rank 4 always goes on, one of rank 3 half the time, and weaker bots never start a
    /// fight with another bot.
    /// </summary>
    internal bool WillAttack()
    {
        int a = Rng.Int(0, 99);
        if (IsHuman(targetEnemy) && (botRank == 1 && a <= 10 || botRank == 2 && a <= 25))
        {
            if (Rng.Int(1, 5) == 1) return true;
            for (int k = 0; k < 5; k++)
            {
                var e = Rng.Pick(botEnemies);
                if (!IsHuman(e)) { SetTarget(e); break; }
            }
            return false;
        }
        if (botRank == 4) return true;
        if (botRank == 3) return a <= 50;
        return false;
    }

    private bool LineClear(RagdollPlayer target) =>
        !Physics.Linecast(transform.position, target.transform.position, 1, QueryTriggerInteraction.Ignore);

    // ------------------------------------------------------------------ attacking

    /// <summary>A burst of swings, punches or shots at the target; longer bursts for better bots.</summary>
    public IEnumerator<object> BotAttack()
    {
        isAttacking = true;
        botAttacksStarted++;
        int longest = botRank <= 1 ? 3 : botRank == 2 ? 6 : botRank == 3 ? 9 : 12;
        int c = botBurst = Rng.Int(1, longest - 1), k = 0;
        while (k < c && targetEnemy && targetEnemyDistance < attackDistance && !AttackInterrupted && !MatchOver)
        {
            int h = Rng.Int(0, 1);
            k += isAvoiding || selectedWeaponType != 0 && ammoCount < 1 ? 5 : 1;
            var d = AttackDirection();
            if (weaponMainInfo == null)
            {
                // bare hands: the punches come from the attack code while the direction is held
                isAutoAttacking = true;
                attackDir = d;
                yield return Wait025;
            }
            else if (selectedWeaponType != 0)
            {
                attackDir = d;
                if (targetEnemyDistance < 1.5f && ammoCount >= 0)
                {
                    // too close to shoot: club the target with the weapon
                    var r = transform.right;
                    var dir = d / 2f + (h == 1 ? r : -r);
                    attackDir = attackDir2 = dir;
                    yield return Wait005;
                    for (int step = 0; step < 5; step++)
                    {
                        attackDir = attackDir2 = attackDir / 2f + CloseStep(h, step);
                        yield return Wait005;
                    }
                }
                else yield return Wait025;
            }
            else
            {
                isAutoAttacking = true;
                FaceWorld(d);
                Lunge(true);
                attackDir = d;
                var steps = h == 1 ? SwingH1 : SwingH0;
                for (int step = 0; step < steps.Length; step++)
                {
                    (attackDir, attackDir2) = BotSwing(steps[step], attackDir, transform.forward, transform.right);
                    yield return Wait005;
                }
                attackDir = attackDir2 = Vector3.Zero;
                yield return mainScript != null ? mainScript.delayMinSec : Wait005;
                StopHorizontal();
            }
        }
        attackDir = attackDir2 = Vector3.Zero;
        isAutoAttacking = false;
        isAttacking = false;
    }

    private Vector3 AttackDirection()
    {
        var d = Exists(targetEnemy) ? targetEnemy.transform.position - transform.position : transform.forward;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-10f) d = transform.forward with { Y = 0f };
        return d.LengthSquared() < 1e-10f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>
    /// One step of a bot's swing. Unlike the player's, it builds on the hand's current direction, and the left hand
    /// follows the right hand's new direction.
    /// </summary>
    internal static (Vector3 right, Vector3 left) BotSwing(SwingStep s, Vector3 v, Vector3 f, Vector3 r)
    {
        var right = SwingDirs(s, v, f, r).right;
        return (right, SwingDirs(s, right, f, r).left);
    }

    // the club's steps after its first: forward, across, back, across, forward
    private Vector3 CloseStep(int h, int step)
    {
        var f = transform.forward; var r = transform.right;
        return step switch { 0 => f, 1 => h == 1 ? -r : r, 2 => -f, 3 => h == 1 ? -r : r, _ => f };
    }

    // ------------------------------------------------------------------ small routines

    /// <summary>While hunting, the point aimed at round the target moves now and then.</summary>
    public IEnumerator<object> RandomizeEnemyLoc()
    {
        isRandomizingEnemyLoc = true;
        while (!isDead && !isSleeping)
        {
            if (selectedWeaponType == 0)
            {
                randomEnemyLoc = new Vector3(Rng.Float(-4f, 4f), 0f, Rng.Float(-4f, 4f));
                yield return RandomWait(0.25f, 0.5f);
            }
            else
            {
                randomEnemyLoc = new Vector3(Rng.Float(-20f, 20f), 0f, Rng.Float(-20f, 20f));
                yield return RandomWait(0.5f, 1.5f);
            }
        }
        isRandomizingEnemyLoc = false;
    }

    /// <summary>Sends the agent off in a random direction for half a second.</summary>
    public IEnumerator<object> ResetAgentPos()
    {
        isResettingAgentPos = true;
        tempAgentPos = new Vector3(Rng.Float(-10f, 10f), 0f, Rng.Float(-10f, 10f));
        yield return Wait05;
        tempAgentPos = Vector3.Zero;
        isResettingAgentPos = false;
    }

    /// <summary>Backs off from a crowd for 1 to 5 s.</summary>
    public IEnumerator<object> Avoid()
    {
        isAvoiding = true;
        yield return RandomWait(1f, 5f);
        isAvoiding = false;
    }

    /// <summary>
    /// The bot has stood nearly still: a probe at head height over the way ahead tells a wall (back off for 3 s,
    /// then set off somewhere else) from something low (pause, jump it and pause again).
    /// </summary>
    public IEnumerator<object> Stucked()
    {
        stuckTimer = 0f;
        isStuckMode = true;
        var p = transform.position; var f = transform.forward; var up = Vector3.UnitY;
        if (Physics.Linecast(p + 3f * up - f, p + f * Rng.Float(3f, 5f) + 3f * up, 1, QueryTriggerInteraction.Ignore))
        {
            if (botCommand == Passive) FindPath("random");
            isReverseMode = true;
            yield return Wait3;
            isReverseMode = false;
            RunRoutine(ResetAgentPos());
        }
        else
        {
            isIdling = true;
            yield return Wait05;
            Jump();
            yield return Wait05;
            isIdling = false;
            yield return Wait05;
        }
        isStuckMode = false;
    }

    /// <summary>A new roaming point: any ("random"), or one at least 15 away ("far").</summary>
    public void FindPath(string mode)
    {
        isFindingPath = true;
        if (mode == "random") randomDestination = GetRandomLocation();
        else if (mode == "far")
        {
            // every arena has floor 15 away from anywhere on it; the tries are bounded all the same
            for (int tries = 0; tries < 64 && Vector3.Distance(transform.position, randomDestination) < 15f; tries++)
                randomDestination = GetRandomLocation();
        }
        isFindingPath = false;
    }

    /// <summary>A point on an edge of the mesh's triangulation, picked at random.</summary>
    public Vector3 GetRandomLocation()
    {
        var t = NavMesh.CalculateTriangulation();
        int n = t.indices.Length;
        if (n < 4) return transform.position;
        int i = Rng.Int(0, n - 4);
        var p = t.vertices[t.indices[i]];
        var q = t.vertices[t.indices[i + 1]];
        return p + (q - p) * Rng.Float(0f, 1f);
    }

    /// <summary>The bot's part of the match report.</summary>
    public object BotReport() => new
    {
        rank = botRank,
        command = botCommand,
        commandsTaken = botCommandsTaken,
        targetsChosen = botTargetsChosen,
        attacksStarted = botAttacksStarted,
        timeStuck = Math.Round(botTimeStuck, 2),
        distanceWalked = Math.Round(botDistanceWalked, 1),
    };
}
