using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shrinks the player's capsule to crouch and gives back the standing one.</summary>
public sealed class Crouch : Component
{
    public CharacterController charcolider;
    public float standingHeight;
    public float crouchingHeight = 1f;
    public Vector3 centerPoint;
    public bool isChrouch;

    /// <summary>The player asked to stand where there was no head room; they stand once there is.</summary>
    public bool StandPending { get; private set; }

    bool standingKnown;

    protected override void OnStart() => KnowStanding();

    // The slot restore can crouch the player before this component's own start: the standing
    // capsule is taken once, before the first crouch, or a restore would make the crouch the stand.
    void KnowStanding()
    {
        if (standingKnown) return;
        charcolider = GetComponent<CharacterController>();
        standingHeight = charcolider.height;
        centerPoint = charcolider.center;
        standingKnown = true;
    }

    protected override void OnFrame()
    {
        // The button only ever crouches; standing up is the stand button's.
        if (Input.GetButtonDown("Crouchbtn")) OnCrouch();
        else if (StandPending) OnStand();
    }

    public void OnCrouch()
    {
        KnowStanding();
        StandPending = false;
        charcolider.height = crouchingHeight;
        charcolider.center = Vector3.Zero;
        isChrouch = true;
    }

    public void OnStand()
    {
        if (!isChrouch) { StandPending = false; return; }
        // Under the desk or a shelf the standing capsule does not fit: stay down until it does.
        StandPending = !charcolider.TryResize(standingHeight, centerPoint);
        if (!StandPending) isChrouch = false;
    }

    /// <summary>Where the body's origin would be if the player stood on the feet they have now: a
    /// saved place means the same whether the player was crouching or not.</summary>
    public float StandingBodyY()
    {
        KnowStanding();
        float feet = Transform.Position.Y + charcolider.center.Y - HalfHeight(charcolider.height);
        return feet + HalfHeight(standingHeight) - centerPoint.Y;
    }

    /// <summary>
    /// Puts a player who was just placed standing at a saved place onto the same feet crouched, then
    /// stands them up if there is head room there, else leaves them crouching until there is: a save
    /// made under the storage bed or the study desk must not wedge a standing body into the floor.
    /// </summary>
    public void SettleAtPlace()
    {
        KnowStanding();
        if (isChrouch) return;
        var p = Transform.Position;
        float feet = p.Y + centerPoint.Y - HalfHeight(standingHeight);
        OnCrouch();
        p.Y = feet + HalfHeight(crouchingHeight) - charcolider.center.Y + 0.01f;
        Transform.Position = p;
        OnStand();
    }

    float HalfHeight(float height) => MathF.Max(height, 2f * charcolider.radius) * 0.5f;

    /// <summary>Drops a stand that is still waiting for head room.</summary>
    public void CancelStand() => StandPending = false;
}
