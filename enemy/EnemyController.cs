using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Ulvra: measures the distance to the player every frame, patrols, chases, attacks a player who
/// is not hidden and drives her animator's parameters. The level's pause, death and revive
/// buttons live on this component too.
/// </summary>
// Left open so tests can stand a rig in for the level handlers that come later.
public class EnemyController : Component
{
    public float lookRadius = 5f;
    public float attackRadius = 4f;
    public Transform target;
    public bool isDead;
    public bool goAway = true;
    public Animator ulvraanim;
    public Transform spawntPoint;
    public float distance;
    public Vector3 destination;
    public Waypoints waypoints;
    public NavAgent agent;
    public bool hidden;
    public bool gameOver;
    public bool caught;
    public bool videoWatched;
    public bool watched;
    public AudioSource attackSound;
    public Transform playerstartpoint;
    public SceneObject watchVideo;
    public SceneObject pausePanel;
    public SceneObject youDied;
    public bool giveReward;
    public SceneObject[] ulvras = Array.Empty<SceneObject>();
    public AdNetworkScript ads;
    public int count;
    public Vector3 temp;

    /// <summary>A player more than this far above or below her is on another storey and out of her
    /// range, however close (0: no such limit).</summary>
    [SceneField] float storeyGap;

    /// <summary>How close counts as "at stopping range", on top of the agent's stopping distance.</summary>
    const float StoppingSlack = 0.3f;
    /// <summary>Frames the revive keeps her at the spawn point.</summary>
    const int PinFrames = 50;
    /// <summary>She has been sent back for the hiding that is going on.</summary>
    bool sentBackForHiding;
    /// <summary>Last frame she was after the player.</summary>
    bool wasChasing;
    /// <summary>The player is within her trigger volume, hidden or not.</summary>
    bool playerWithin;

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        ulvraanim = GetComponentInChildren<Animator>();
        destination = agent.destination;
        caught = target.SceneObject.GetComponent<FirstPersonController>().isCaught;
        videoWatched = false;
        watched = false;
        attackSound = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        var position = Transform.Position;
        var playerPosition = target.Position;
        distance = Vector3.Distance(playerPosition, position);
        hidden = target.SceneObject.GetComponent<PlayerController>().isHidden;
        // The radius alone reaches through the floors: a player in the cellar was caught by her
        // standing on the landing overhead. A storey away she neither sees nor hears them.
        bool inRange = distance <= lookRadius && !(storeyGap > 0f && MathF.Abs(PlayerFeet(playerPosition) - agent.nextPosition.Y) > storeyGap);

        if (!inRange)
        {
            ulvraanim.SetBool("IsAttackComplete", false);
            ulvraanim.SetBool("IsNotInRange", true);
            ulvraanim.SetBool("IsPlayerInRange", false);
            ulvraanim.SetBool("PlayerDetected", false);
        }

        // Out of hiding within her reach is stepping up to her: the entry she let pass while the
        // player hid counts now. Without it she kept the waypoints' stopping distance and followed
        // the player at arm's length for good, never close enough to attack.
        if (playerWithin && !hidden && agent.stoppingDistance < 2f) agent.stoppingDistance = 2f;

        if (inRange && !hidden)
        {
            agent.destination = playerPosition;
            if (distance <= agent.stoppingDistance + StoppingSlack && !gameOver)
            {
                if (distance <= attackRadius) Attack();
                FaceTarget();
                ulvraanim.SetBool("PlayerDetected", true);
            }
        }

        // Out of her reach again (outrun, or a storey away) she goes on to where she last saw the
        // player, as when the player leaves her volume, and back to her route after that. She used
        // to stand on that spot for good.
        bool chasing = inRange && !hidden;
        if (wasChasing && !chasing && !hidden && !gameOver) Schedule(nameof(BackToPath), 3f);
        wasChasing = chasing;

        // She gives up the search as the player hides, near or far: sent back once, she walks her
        // route on from there. Sent back every frame instead, she stood on her return stop for good.
        if (hidden && !sentBackForHiding) BackToPath();
        sentBackForHiding = hidden;

        // Only while she walks her route: a chase or a hidden player's return sets her way itself.
        if (nearStops.Count > 0 && !(inRange && !hidden)) ArriveAtNearStops();
        KeepHeadingForOn();

        if (videoWatched && count < PinFrames)
        {
            Log.Debug("i am");
            Transform.Position = spawntPoint.Position;
            count++;
        }
    }

    /// <summary>The height of the player's feet. Storeys are told apart feet to feet: the player's
    /// eyes stand 1.3 m over the floor and hers drift with her height corrector, so measured body to
    /// body the upper floor and the ground floor were only 2.1 to 2.3 m apart and a player in the back
    /// hall was still in her reach from the hall upstairs.</summary>
    float PlayerFeet(Vector3 playerPosition)
    {
        var body = target.SceneObject.GetComponent<CharacterController>();
        return body != null ? body.bounds.min.Y : playerPosition.Y;
    }

    void Attack()
    {
        ulvraanim.SetBool("IsNotInRange", false);
        ulvraanim.SetBool("IsPlayerInRange", true);
        attackSound.Play();
        SilenceLoops();
        target.SceneObject.GetComponent<FirstPersonController>().isCaught = true;
        Schedule(nameof(AttackComplete), 1f);
        gameOver = true;
        isDead = true;
        goAway = false;
    }

    /// <summary>Her step and breath loops, put out by the catch and given back by a revive in place.</summary>
    readonly List<AudioSource> silencedLoops = new();

    // Over the death screen her footsteps and breathing would go on at the player's ear.
    void SilenceLoops()
    {
        foreach (var s in SceneObject.GetComponentsInChildren<AudioSource>(true))
        {
            if (!s.loop || !s.isPlaying) continue;
            s.Stop();
            silencedLoops.Add(s);
        }
    }

    void ResumeLoops()
    {
        foreach (var s in silencedLoops)
            if (s && s.IsActiveAndEnabled) s.Play();
        silencedLoops.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The stopping distance is for closing in on the player; a hidden player she passes by
        // leaves her walking to her stop, which she would otherwise halt 2 m short of for good.
        if (other.CompareTag("Player")) playerWithin = true;
        if (other.CompareTag("Player") && !hidden)
        {
            agent.stoppingDistance = 2f;
            agent.destination = target.Position;
        }
        if (other.CompareTag("waypoints"))
        {
            agent.stoppingDistance = 0f;
            // Her volume reaches 1.2 m round her, for the player: turned on at the first touch she
            // went about 1.5 m short of every stop, at the doorways, and never into the rooms. On
            // from a stop once she stands in it; until then the stop waits for her feet.
            if (Reaches(other)) GoOnFrom(other);
            else if (!nearStops.Contains(other)) nearStops.Add(other);
        }
    }

    /// <summary>Stops her volume touches that she has not yet stood in.</summary>
    readonly List<Collider> nearStops = new();

    /// <summary>She stands on the stop: within a step of its middle, or as near to it as the floor
    /// lets her and come to rest there.</summary>
    bool Reaches(Collider stop)
    {
        var d = Transform.Position - stop.Transform.Position;
        if (d.X * d.X + d.Z * d.Z <= ReachRadius * ReachRadius && MathF.Abs(agent.nextPosition.Y - stop.Transform.Position.Y) < 1f) return true;
        var goal = agent.destination - stop.Transform.Position;
        return goal.X * goal.X + goal.Z * goal.Z <= 0.01f && agent.remainingDistance <= 0.05f;
    }

    /// <summary>How near the middle of a stop counts as standing on it.</summary>
    const float ReachRadius = 0.3f;

    void ArriveAtNearStops()
    {
        for (int i = nearStops.Count - 1; i >= 0; i--)
        {
            var stop = nearStops[i];
            if (!stop || !stop.SceneObject.ActiveInHierarchy) { nearStops.RemoveAt(i); continue; }
            if (!Reaches(stop)) continue;
            nearStops.RemoveAt(i);
            agent.stoppingDistance = 0f;
            GoOnFrom(stop);
        }
    }

    /// <summary>The stop she is walking to, until she stands on it.</summary>
    Collider headingFor;

    void GoOnFrom(Collider stop)
    {
        var next = stop.GetComponent<Waypoints>().nxtpoint;
        agent.destination = next.Transform.Position;
        headingFor = next.GetComponent<Collider>();
    }

    // Any leave switches a stop off, and her volume brushes the stop she is walking to before she
    // gets there (round a door frame, say): switched off under her, it never sent her on and she
    // stood on it for good. Until she has stood on it, it stays on.
    void KeepHeadingForOn()
    {
        if (!headingFor || headingFor.SceneObject.ActiveSelf) return;
        var d = agent.destination - headingFor.Transform.Position;
        if (d.X * d.X + d.Z * d.Z > 0.01f) { headingFor = null; return; }
        headingFor.SceneObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Brushing past a hidden player is no sighting: sent after the spot, she stood over the
        // hiding place for good, back and forth between it and her route.
        if (other.CompareTag("waypoints")) nearStops.Remove(other);
        if (other.CompareTag("Player")) playerWithin = false;
        if (!other.CompareTag("Player") || hidden) return;
        Log.Debug("player detected");
        temp = target.Position;
        agent.destination = target.Position;
        Schedule(nameof(BackToPath), 3f);
    }

    public void SetDestinationUlvra(Transform trans) => agent.destination = trans.Position;

    public void ToWayPoints(Transform nextpnt)
    {
        Log.Debug("nextont = " + MathUtil.Format(nextpnt.LocalPosition));
        agent.destination = nextpnt.Position;
    }

    public void StartWalking() => agent.destination = target.Position;

    /// <summary>
    /// Makes <paramref name="stop"/> the one she goes back to after losing a hidden player: her
    /// return is the stop after the one in <see cref="waypoints"/>, so that becomes the stop of the
    /// same loop leading to it. A release on a lower floor calls this, or she would climb back to
    /// the upstairs route.
    /// </summary>
    public void ReturnToLoopAt(SceneObject stop)
    {
        var loop = stop.Transform.Parent;
        if (loop == null) return;
        for (int i = 0; i < loop.ChildCount; i++)
            if (loop.GetChild(i).SceneObject.GetComponent<Waypoints>() is { } w && w.nextpoint == stop.Transform)
            {
                waypoints = w;
                return;
            }
    }

    public void BackToPath()
    {
        var stop = waypoints.nextpoint;
        // Standing in her return stop already, no arrival comes to send her on: on to the next one.
        if (stop.SceneObject.ActiveSelf && Stands(stop.SceneObject) && stop.SceneObject.GetComponent<Waypoints>() is Waypoints here && here.nextpoint != null)
            stop = here.nextpoint;
        // Back on her route she walks into her stops, as after any waypoint.
        agent.stoppingDistance = 0f;
        agent.destination = stop.Position;
        stop.SceneObject.SetActive(true);
        headingFor = stop.SceneObject.GetComponent<Collider>();
        goAway = false;
        Log.Debug("Back To Path Called");
    }

    bool Stands(SceneObject stop)
    {
        var volume = stop.GetComponent<Collider>();
        return volume != null && (volume.bounds.Contains(Transform.Position) || volume.bounds.Contains(agent.nextPosition));
    }

    public void WalkAway()
    {
        Log.Debug("in walkaway");
        ulvraanim.SetBool("WalkAway", true);
        Schedule(nameof(BackToPath), 0f);
    }

    public void FaceTarget()
    {
        var d = target.Position - Transform.Position;
        if (d.LengthSquared() > 0f) d = Vector3.Normalize(d);
        var flat = new Vector3(d.X, 0f, d.Z);
        // Straight above or below her there is no heading to turn to; keep the current one.
        if (flat.LengthSquared() < 1e-8f) return;
        var goal = MathUtil.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, goal, Time.DeltaTime * 5f);
    }

    public void AttackComplete()
    {
        ulvraanim.SetBool("IsAttackComplete", true);
        Schedule("OnClose", 4f);
    }

    // ---- The level's pause, death and revive buttons ------------------------------------------

    public void WatchVideo() => Log.Debug("WatchVideo");

    /// <summary>Gets the caught player up where she fell and sends every active Ulvra back to the spawn point.</summary>
    public void OnWatchVideo()
    {
        Log.Debug("OnWatchVideo");
        videoWatched = true;
        var motor = target.SceneObject.GetComponent<FirstPersonController>();
        motor.revived = true;
        foreach (var ulvra in ulvras)
        {
            // Her own switch, not her parents': one parked under an inactive group still counts.
            if (!ulvra.ActiveSelf) continue;
            ulvra.Transform.Position = spawntPoint.Position;
            Log.Debug(MathUtil.Format(spawntPoint.Position) + "   " + MathUtil.Format(ulvra.Transform.Position));
        }
        watchVideo.SetActive(false);
        watched = true;
        gameOver = false;
        ResumeLoops();
        motor.isCaught = false;
        Time.TimeScale = 1f;
        Schedule(nameof(abc), 2f);
        // The attack's follow-ups would still bring the death screen to a player who is up again.
        CancelScheduled(nameof(AttackComplete));
        CancelScheduled(nameof(OnClose));
    }

    /// <summary>The death screen, five seconds after the attack.</summary>
    public void OnClose()
    {
        watchVideo.SetActive(false);
        videoWatched = false;
        target.SceneObject.GetComponent<FirstPersonController>().revived = false;
        youDied.SetActive(true);
        Log.Debug("游戏失败");
        AdEmpty.Instance.ADShowChaPing();
    }

    public void OnMainMenu()
    {
        var manager = AdEmpty.Instance;
        manager.Input(manager.Loading2);
        Scenes.Load(0);
        Time.TimeScale = 1f;
    }

    public void OnPause()
    {
        pausePanel.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void OnCancelPause()
    {
        Time.TimeScale = 1f;
        pausePanel.SetActive(false);
    }

    /// <summary>Ends the hold at the spawn point that the in-place revive started.</summary>
    public void abc()
    {
        videoWatched = false;
        count = 0;
    }
}
