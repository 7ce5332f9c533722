using System.Numerics;
using Volleo.Engine;
using Volleo.Engine.Physics;

namespace Corvane.Volleo;

/// <summary>A ball pick-up: collected by a ball, it gives the launcher one more ball from the next turn on.</summary>
public class AddBall : Component
{
    public GameObject border = null!;
    public event Action<AddBall>? OnCollision;
    public Vector3 startScale;
    public float count;

    protected override void Start()
    {
        count = Engine.Random.Range(0f, 3.1415927f);
        startScale = border.LocalScale;
    }

    protected override void Update()
    {
        count += Time.DeltaTime;
        border.LocalScale = startScale * (1f + MathF.Sin(10f * count) * 0.1f);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag(Constants.BALL_TAG))
        {
            if (Ball.IsRecalled(other)) return;
            OnCollision?.Invoke(this);
            Destroy(GameObject);
        }
        else if (other.CompareTag(Constants.FLOOR_TAG))
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>A coin pick-up: collected by a ball, it adds one coin to the stored total.</summary>
public class AddCoin : Component
{
    public event Action<AddCoin>? OnCollision;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(Constants.BALL_TAG) || Ball.IsRecalled(other)) return;
        OnCollision?.Invoke(this);
        Destroy(GameObject);
    }
}
