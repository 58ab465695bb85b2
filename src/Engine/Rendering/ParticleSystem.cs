using Engine.UI;

namespace Engine;

/// <summary>
/// Emits particles from its position in a cone about its up axis: each lives <see cref="startLifetime"/>
/// seconds, flies at <see cref="startSpeed"/>, and blends its size and colour over its life from
/// the start values to the end ones. Plays on wake unless told not to; stopping ends the emission
/// and lets the living particles finish. Drawn by the <see cref="ParticleSystemRenderer"/> on the
/// same object, as quads facing the camera.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float startLifetime;
        public float remainingLifetime;
        public float startSize;
        public Color startColor;
    }

    [SerializeField("duration")] float m_Duration = 5f;
    [SerializeField("loop")] bool m_Loop = true;
    [SerializeField("playOnAwake")] bool m_PlayOnAwake = true;
    [SerializeField("startLifetime")] float m_StartLifetime = 5f;
    [SerializeField("startSpeed")] float m_StartSpeed = 5f;
    [SerializeField("startSize")] float m_StartSize = 1f;
    [SerializeField("startColor")] Color m_StartColor = Color.white;
    [SerializeField("endSize")] float m_EndSize = 1f;
    [SerializeField("endColor")] Color m_EndColor = Color.white;
    [SerializeField("emissionRate")] float m_EmissionRate = 10f;
    [SerializeField("maxParticles")] int m_MaxParticles = 1000;
    [SerializeField("shapeAngle")] float m_ShapeAngle = 25f;
    [SerializeField("gravity")] float m_Gravity;

    Particle[] m_Particles = new Particle[16];
    int m_Count;
    float m_Time;
    float m_EmitDebt;
    bool m_Playing;
    bool m_Emitting;

    public float duration { get => m_Duration; set => m_Duration = MathF.Max(0.05f, value); }
    public bool loop { get => m_Loop; set => m_Loop = value; }
    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    public float startLifetime { get => m_StartLifetime; set => m_StartLifetime = value; }
    public float startSpeed { get => m_StartSpeed; set => m_StartSpeed = value; }
    public float startSize { get => m_StartSize; set => m_StartSize = value; }
    public Color startColor { get => m_StartColor; set => m_StartColor = value; }
    public float endSize { get => m_EndSize; set => m_EndSize = value; }
    public Color endColor { get => m_EndColor; set => m_EndColor = value; }
    public float emissionRate { get => m_EmissionRate; set => m_EmissionRate = MathF.Max(0f, value); }
    public int maxParticles { get => m_MaxParticles; set => m_MaxParticles = Math.Max(0, value); }
    public float shapeAngle { get => m_ShapeAngle; set => m_ShapeAngle = value; }
    public float gravity { get => m_Gravity; set => m_Gravity = value; }

    public bool isPlaying => m_Playing;
    public bool isEmitting => m_Playing && m_Emitting;
    public bool isStopped => !m_Playing;
    public int particleCount => m_Count;
    public float time => m_Time;

    protected override void Start()
    {
        if (m_PlayOnAwake && !m_Playing) Play();
    }

    public void Play()
    {
        if (!m_Emitting) m_Time = 0f;
        m_Playing = true;
        m_Emitting = true;
    }

    /// <summary>Stops emitting; the particles alive finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        if (clear) Clear();
        if (m_Count == 0) m_Playing = false;
    }

    public void Pause() => m_Playing = false;

    public void Clear() => m_Count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    /// <summary>Copies the living particles into <paramref name="particles"/>; returns how many.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        var n = Math.Min(particles.Length, m_Count);
        Array.Copy(m_Particles, particles, n);
        return n;
    }

    /// <summary>Advances the system by <paramref name="t"/> seconds.</summary>
    public void Simulate(float t)
    {
        if (t <= 0f) return;
        if (m_Emitting)
        {
            m_Time += t;
            if (m_Time >= m_Duration && !m_Loop) m_Emitting = false;
            else
            {
                if (m_Loop && m_Time >= m_Duration) m_Time %= m_Duration;
                m_EmitDebt += m_EmissionRate * t;
                while (m_EmitDebt >= 1f) { Spawn(); m_EmitDebt -= 1f; }
            }
        }
        var w = 0;
        for (var i = 0; i < m_Count; i++)
        {
            var p = m_Particles[i];
            p.remainingLifetime -= t;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity.y -= m_Gravity * 9.81f * t;
            p.position += p.velocity * t;
            m_Particles[w++] = p;
        }
        m_Count = w;
        if (!m_Emitting && m_Count == 0) m_Playing = false;
    }

    protected override void Update()
    {
        if (m_Playing) Simulate(Time.deltaTime);
    }

    void Spawn()
    {
        if (m_Count >= m_MaxParticles || m_StartLifetime <= 0f) return;
        if (m_Count == m_Particles.Length) Array.Resize(ref m_Particles, Math.Min(m_MaxParticles, m_Count * 2));
        var spread = m_ShapeAngle * Mathf.Deg2Rad * (Random.value * 2f - 1f);
        var local = new Vector3(MathF.Sin(spread), MathF.Cos(spread), 0f);
        m_Particles[m_Count++] = new Particle
        {
            position = transform.position,
            velocity = transform.TransformDirection(local) * m_StartSpeed,
            startLifetime = m_StartLifetime,
            remainingLifetime = m_StartLifetime,
            startSize = m_StartSize,
            startColor = m_StartColor,
        };
    }

    /// <summary>Quads of the living particles, in world units, upright.</summary>
    internal void FillMesh(VertexHelper vh)
    {
        for (var i = 0; i < m_Count; i++)
        {
            var p = m_Particles[i];
            var life = 1f - p.remainingLifetime / p.startLifetime;
            var half = Mathf.LerpUnclamped(p.startSize, p.startSize * m_EndSize / (m_StartSize == 0f ? 1f : m_StartSize), life) * 0.5f;
            Color32 c = Color.Lerp(p.startColor, m_EndColor, life);
            Graphic.AddQuad(vh, p.position.x - half, p.position.y - half, p.position.x + half, p.position.y + half, 0f, 0f, 1f, 1f, c);
        }
    }
}

/// <summary>Draws the particles of the particle system on its object, with its material (additive by default).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    static Material? s_default;

    protected override Material DefaultMaterial => s_default ??= new Material(Shader.Find(Shader.ParticlesAdditive)!) { name = "Default-Particle" };

    internal override void FillMesh(VertexHelper vh) => GetComponent<ParticleSystem>()?.FillMesh(vh);
}
