using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Ulvra's walking pace: a slow patrol, a little faster once she is after the player (still slower
/// than the player's walk, so running away works), and her steps quicken with it.
/// </summary>
public sealed class UlvraPace : Component
{
    public EnemyController enemy;
    public float patrolSpeed = 1.6f;
    public float chaseSpeed = 2f;
    /// <summary>The looping step sound; its pitch follows the pace.</summary>
    public AudioSource steps;

    NavAgent agent;
    Animator anim;

    protected override void OnStart()
    {
        agent = enemy.GetComponent<NavAgent>();
        anim = enemy.GetComponentInChildren<Animator>();
    }

    protected override void OnLateFrame()
    {
        bool chasing = enemy.distance <= enemy.lookRadius && !enemy.hidden;
        agent.speed = chasing ? chaseSpeed : patrolSpeed;
        if (steps != null) steps.pitch = agent.speed / patrolSpeed;
        // Her animator's own parameters only tell the last stretch of a chase apart; this tells her poses the whole of it.
        if (anim != null && anim.HasParameter("IsChasing")) anim.SetBool("IsChasing", chasing);
    }
}
