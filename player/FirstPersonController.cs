using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Moves the player's body with the joystick, jumps, keeps it on the ground, bobs the camera, and
/// plays the player's side of being caught by Ulvra and of being revived.
/// </summary>
public sealed class FirstPersonController : Component
{
    [SceneField] bool m_IsWalking = true;
    [SceneField] float m_WalkSpeed = 2.2f;
    [SceneField] float m_RunSpeed = 3.6f;
    [SceneField] float m_RunstepLenghten = 0.7f;
    [SceneField] float m_JumpSpeed = 3.2f;
    [SceneField] float m_StickToGroundForce = 6f;
    [SceneField] float m_GravityMultiplier = 1.6f;
    // Only the cursor lock of the mouse look runs here: turning is the look pad's job.
    [SceneField] MouseLook m_MouseLook = new() { lockCursor = false, lockOnPress = true };
    [SceneField] bool m_UseHeadBob = true;
    [SceneField] HeadBob m_HeadBob = new() { horizontalRange = 0.03f, verticalRange = 0.04f, sineSway = true };
    [SceneField] JumpBob m_JumpBob = new() { duration = 0.36f, amount = 0.08f, sineEase = true };
    [SceneField] float m_StepInterval = 2.6f;
    [SceneField] string m_JumpSound;
    [SceneField] string m_LandSound;
    Camera m_Camera;
    bool m_Jump;
    Vector2 m_Input;
    Vector3 m_MoveDir;
    CharacterController m_CharacterController;
    CollisionFlags m_CollisionFlags;
    bool m_PreviouslyGrounded;
    Vector3 m_OriginalCameraPosition;
    bool m_Jumping;
    AudioSource m_AudioSource;
    public Animator enemyAC;
    public SceneObject enemy;
    public bool isCaught;
    public bool revived;
    public Image image;
    public Image joystickbg;
    public Image joystick;
    public SceneObject touchScreen;

    Animator cameraAnimator;

    /// <summary>The velocity last handed to the controller.</summary>
    public Vector3 MoveDir => m_MoveDir;
    public bool IsJumping => m_Jumping;
    public bool JumpLatched => m_Jump;
    public float JumpBobOffset => m_JumpBob.Offset;
    public Vector3 OriginalCameraPosition => m_OriginalCameraPosition;

    protected override void OnStart()
    {
        m_CharacterController = GetComponent<CharacterController>();
        m_Camera = Engine.MainCamera;
        cameraAnimator = m_Camera.SceneObject.GetComponent<Animator>();
        m_OriginalCameraPosition = m_Camera.Transform.LocalPosition;
        m_HeadBob.Setup(m_Camera.Transform, m_StepInterval);
        m_Jumping = false;
        m_AudioSource = GetComponent<AudioSource>();
        m_MouseLook.Init(Transform, m_Camera.Transform);
    }

    protected override void OnFrame()
    {
        if (isCaught)
        {
            lookAtUlvra();
            // Ulvra and her animator come from a later scene file.
            enemyAC?.SetBool("IsCameraFacing", true);
            cameraAnimator?.SetBool("HasDied", true);
            cameraAnimator?.SetBool("ReadyToDie", false);
            image.Enabled = true;
            joystick.Enabled = false;
            joystickbg.Enabled = false;
            touchScreen.SetActive(false);
            // Re-scheduled every caught frame on purpose: from five seconds on, each frame's call
            // puts the death image out again after this frame lit it.
            Schedule("FadeOut", 5f);
        }

        if (revived)
        {
            cameraAnimator?.SetBool("HasWatchedVideo", true);
            Schedule("ReadyToDie", 5f);
            Schedule("ReadyToWatchVideo", 5f);
            revived = false;
            Log.Debug("revived is " + MathUtil.Format(revived));
            enemyAC?.SetBool("IsCameraFacing", false);
            cameraAnimator?.SetBool("HasDied", false);
            joystick.Enabled = true;
            joystickbg.Enabled = true;
            touchScreen.SetActive(true);
            isCaught = false;
        }

        // Caught, the body is Ulvra's: no jump is taken, nor kept for later. While time is held (the
        // menu is open) the jump button presses the menu's entries, so it is not kept for the resume.
        if (isCaught || Time.TimeScale == 0f) m_Jump = false;
        else if (!m_Jump) m_Jump = Input.GetButtonDown("Jump");

        if (!m_PreviouslyGrounded && m_CharacterController.isGrounded)
        {
            StartRoutine(m_JumpBob.Dip(Time.FixedDeltaTime));
            PlayLandingSound();
            m_MoveDir.Y = 0f;
            m_Jumping = false;
        }
        if (!m_CharacterController.isGrounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;

        m_PreviouslyGrounded = m_CharacterController.isGrounded;
    }

    protected override void OnFixedStep()
    {
        float dt = Time.FixedDeltaTime;
        float speed = GetInput();
        Vector3 desiredMove = Transform.Forward * m_Input.Y + Transform.Right * m_Input.X;

        // Own body excluded: the cast starts inside the player's capsule.
        Vector3 normal = Vector3.Zero;
        if (Physics.SphereCast(Transform.Position, m_CharacterController.radius, -Vector3.UnitY, out var hit,
                m_CharacterController.height / 2f, Layers.All & ~(1 << PlayerLayer), TriggerQuery.Ignore))
            normal = hit.normal;
        if (normal != Vector3.Zero) desiredMove -= normal * Vector3.Dot(desiredMove, normal);
        if (desiredMove.LengthSquared() > 0f) desiredMove = Vector3.Normalize(desiredMove);

        m_MoveDir.X = desiredMove.X * speed;
        m_MoveDir.Z = desiredMove.Z * speed;

        if (m_CharacterController.isGrounded)
        {
            m_MoveDir.Y = -m_StickToGroundForce;
            if (m_Jump)
            {
                m_MoveDir.Y = m_JumpSpeed;
                PlayJumpSound();
                m_Jump = false;
                m_Jumping = true;
            }
        }
        else
        {
            m_MoveDir += new Vector3(0f, -9.81f, 0f) * m_GravityMultiplier * dt;
        }

        m_CollisionFlags = m_CharacterController.Move(m_MoveDir * dt);

        UpdateCameraPosition(speed, dt);
        if (m_MouseLook.lockCursor) m_MouseLook.UpdateCursorLock(Screen, Input);
    }

    const int PlayerLayer = 9;

    float GetInput()
    {
        // Hiding the on-screen stick is not enough: the keyboard and a gamepad drive the same axes.
        float h = isCaught ? 0f : Input.GetAxis("Horizontal");
        float v = isCaught ? 0f : Input.GetAxis("Vertical");
        float speed = m_IsWalking ? m_WalkSpeed : m_RunSpeed;
        m_Input = new Vector2(h, v);
        if (m_Input.LengthSquared() > 1f) m_Input = Vector2.Normalize(m_Input);
        return speed;
    }

    void UpdateCameraPosition(float speed, float dt)
    {
        if (!m_UseHeadBob) return;
        var cam = m_Camera.Transform;
        if (m_CharacterController.velocity.Length() > 0f && m_CharacterController.isGrounded && !isCaught)
        {
            var p = m_HeadBob.Step(m_CharacterController.velocity.Length() + speed * (m_IsWalking ? 1f : m_RunstepLenghten), dt);
            p.Y -= m_JumpBob.Offset;
            cam.LocalPosition = p;
        }
        else
        {
            var p = cam.LocalPosition;
            p.Y = m_OriginalCameraPosition.Y - m_JumpBob.Offset;
            cam.LocalPosition = p;
        }
    }

    void PlayJumpSound()
    {
        m_AudioSource.clip = m_JumpSound;
        m_AudioSource.Play();
    }

    void PlayLandingSound()
    {
        m_AudioSource.clip = m_LandSound;
        m_AudioSource.Play();
    }

    protected override void OnControllerHit(ControllerHit hit)
    {
        if (m_CollisionFlags == CollisionFlags.Below) return;
        var body = hit.rigidbody;
        if (body == null || body.isKinematic) return;
        // The controller's measured velocity is what it managed to move, and a crate in the way
        // stops it dead; the push uses the walking velocity the body was given instead.
        var walking = new Vector3(m_MoveDir.X, 0f, m_MoveDir.Z);
        body.AddForceAtPosition(walking * 0.1f, hit.point, ForceMode.Impulse);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Enemy")) enemy.Transform.Position = other.Transform.Position;
    }

    public void lookAtUlvra()
    {
        Vector3 d = enemy.Transform.Position - Transform.Position;
        if (d.LengthSquared() > 0f) d = Vector3.Normalize(d);
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var target = MathUtil.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = MathUtil.Slerp(Transform.Rotation, target, Time.DeltaTime * 10f);
    }

    public void onHide()
    {
        joystick.Enabled = false;
        joystickbg.Enabled = false;
    }

    public void onUnhide()
    {
        joystick.Enabled = true;
        joystickbg.Enabled = true;
    }

    public void FadeOut() => image.Enabled = false;

    public void ReadyToDie()
    {
        cameraAnimator?.SetBool("ReadyToDie", true);
        cameraAnimator?.SetBool("HasDied", false);
    }

    public void ReadyToWatchVideo() => cameraAnimator?.SetBool("HasWatchedVideo", false);
}
