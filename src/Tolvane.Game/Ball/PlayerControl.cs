using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Assets;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Simulation;
using Tolvane.Game.Data;
using Tolvane.Game.Feedback;
using Tolvane.Game.Stages;

namespace Tolvane.Game.Ball;

/// <summary>
/// The ball. Physics alone moves it; this component adds its skin, the rolling sound that follows its
/// speed and place on screen, the bump vibrations, and the return to its start at every reset.
/// </summary>
public sealed class PlayerControl : Component, IRollingBall
{
    /// <summary>Minimum seconds between two rolling vibrations.</summary>
    public const float INTERVAL = 0.1f;

    /// <summary>Acceleration (units per second squared) from which a bump ticks a light impact.</summary>
    public const float LIGHT_BUMP_ACCELERATION = 600f;

    /// <summary>Acceleration from which a bump ticks a selection pulse, the weakest vibration.</summary>
    public const float SELECT_BUMP_ACCELERATION = 300f;

    /// <summary>Horizontal speed (units per second) at which the rolling loop plays at full volume.</summary>
    public const float FULL_VOLUME_SPEED = 20f;

    /// <summary>How far below its centre the ball looks for ground to count as rolling on it.</summary>
    public const float GROUND_RAY_LENGTH = 2f;

    public const int DEFAULT_SKIN_ID = 1;

    public AudioClip? rollingClip;
    public bool _bHaptic;
    public GameObject? _body;
    public Vector3 _initialPosition;
    public Quaternion _initialRotation = Quaternion.Identity;
    public float _interval;
    public Vector3 _lastVelocity;
    public float _magnitude;
    public AudioSource? _rollingSound;
    public float _screenCenter;
    public float _impact;
    public float _volume;

    /// <summary>The ball's physics body.</summary>
    public Rigidbody PhysicsBody { get; private set; } = null!;

    protected override void Awake()
    {
        _initialPosition = Transform.Position;
        _initialRotation = Transform.Rotation;
        PhysicsBody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("The ball needs a Rigidbody.");
    }

    protected override void Start()
    {
        _rollingSound = GameObject.AddComponent<AudioSource>();
        _rollingSound.Loop = true;
        _rollingSound.PlayOnAwake = false;
        _rollingSound.Clip = rollingClip;
        _screenCenter = Engine.Screen.Width * 0.5f;
        _rollingSound.Enabled = true;
        _bHaptic = true;
    }

    public void Play()
    {
        if (_rollingSound != null && _rollingSound.Enabled && UserDataUtil.IsSeOn()) _rollingSound.Play();
        _bHaptic = true;
    }

    public void Stop()
    {
        if (_rollingSound != null && _rollingSound.Enabled) _rollingSound.Stop();
        _bHaptic = false;
    }

    /// <summary>Back to the start placement; the velocity is left as it is.</summary>
    public void Reset()
    {
        Transform.Position = _initialPosition;
        Transform.Rotation = _initialRotation;
        _bHaptic = true;
    }

    /// <summary>
    /// Dresses the ball in a skin. An id without a template (a hand-edited save, say) falls back to skin 1
    /// with a logged error, so the game never goes on without a ball; when even skin 1 is missing the
    /// content is broken and the error is raised.
    /// </summary>
    public void ChangeSkin(int skinId)
    {
        if (_body != null)
        {
            _body.Destroy();
            _body = null;
        }
        Template? template = Engine.Resources.Load<Template>(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Skins/Skin{0}", skinId));
        if (template == null)
        {
            string message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ball skin not found. id = {0}", skinId);
            if (skinId == DEFAULT_SKIN_ID) throw new InvalidOperationException(message);
            Log.Error(message + "; wearing skin " + DEFAULT_SKIN_ID);
            ChangeSkin(DEFAULT_SKIN_ID);
            return;
        }
        _body = template.Instantiate(Transform);
        SkinId = skinId;
    }

    /// <summary>The skin the ball wears.</summary>
    public int SkinId { get; private set; }

    public void PauseHaptic() => _bHaptic = false;

    public void ResumeHaptic() => _bHaptic = true;

    public void HideMesh() => SetOwnMesh(false);

    public void ShowMesh() => SetOwnMesh(true);

    private void SetOwnMesh(bool on)
    {
        MeshRenderer? r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = on;
    }

    protected override void FixedUpdate() => UpdateVibration(Engine.Time.FixedDeltaTime);

    /// <summary>Rolling vibrations: a sharp change of velocity ticks, at most every <see cref="INTERVAL"/>.</summary>
    internal void UpdateVibration(float dt)
    {
        Vector3 v = PhysicsBody.Velocity;
        Vector3 a = dt > 0f ? (v - _lastVelocity) / dt : Vector3.Zero;
        _lastVelocity = v;
        _magnitude = a.Length();
        if (_bHaptic && _interval <= 0f)
        {
            if (_magnitude >= LIGHT_BUMP_ACCELERATION)
            {
                HapticManager.Play(HapticManager.Type.Light);
                _interval = INTERVAL;
            }
            else if (_magnitude >= SELECT_BUMP_ACCELERATION)
            {
                HapticManager.Play(HapticManager.Type.Select);
                _interval = INTERVAL;
            }
        }
        if (_interval > 0f) _interval -= dt;
    }

    protected override void Update()
    {
        if (_rollingSound == null || Engine.Renderer.Unwatched) return; // the rolling sound's loudness and pan only
        Camera? cam = Camera.Main;
        // Panned across the play area, which a wide window centres (and a resize moves).
        RectF area = Engine.Screen.PlayArea;
        _screenCenter = area.X + area.Width * 0.5f;
        float half = area.Width * 0.5f;
        float x = cam != null ? cam.WorldToScreenPoint(Transform.Position).X : _screenCenter;
        bool grounded = Physics.Raycast(Transform.Position, -Vector3.UnitY, GROUND_RAY_LENGTH, out _, ignore: PhysicsBody);
        _rollingSound.Volume = RollingVolume(_lastVelocity, grounded);
        _rollingSound.Pan = half > 0f ? Math.Clamp((x - _screenCenter) / half, -1f, 1f) : 0f;
    }

    /// <summary>Loudness of the rolling loop: horizontal speed over <see cref="FULL_VOLUME_SPEED"/>, on the ground only.</summary>
    public static float RollingVolume(Vector3 velocity, bool grounded) =>
        grounded ? MathF.Min(MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z) / FULL_VOLUME_SPEED, 1f) : 0f;
}
