using System.Numerics;
using Tumblemoor.Engine.Core;
using Tumblemoor.Engine.Physics;
using Tumblemoor.Engine.Rendering;
using Tumblemoor.Game.Sound;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Play;

/// <summary>
/// A treasure. An inactive ball is held in place (kinematic) until an active ball touches it; an active
/// one falls and rolls through the channels and is followed by the camera.
/// </summary>
public sealed class Ball : Component, ITreasure
{
    public const string Tag = "Ball";

    /// <summary>Contacts faster than this (world units per second) play the impact sound.</summary>
    public const float ImpactSoundSpeed = 8f;

    /// <summary>The collider's radius before the ball's scale.</summary>
    public const float BaseRadius = 0.8f;

    public bool isPreactive;
    public Rigidbody? myRB;
    bool isActive;

    /// <summary>Handed to a remover: it is on its way out of the level.</summary>
    public bool IsBeingRemoved { get; private set; }

    /// <summary>The ball's radius in world units, at its current scale.</summary>
    public float Radius => BaseRadius * Transform.LocalScale.X;

    public bool IsActive
    {
        get => isActive;
        set
        {
            isActive = value;
            // An inactive treasure waits where it is; the window shows it as waiting, not as stuck in the air.
            if (GetComponent<SphereRenderer>() is { } look) look.Waiting = !value;
            if (value)
            {
                var follower = CameraController.Instance;
                if (follower.IsLive()) follower.AddBall(Transform);
                if (myRB is not null) myRB.IsKinematic = false;
            }
            else if (myRB is not null)
            {
                myRB.IsKinematic = true;
            }
        }
    }

    protected override void OnCreate()
    {
        myRB = GetComponent<Rigidbody>();
        var assets = BallAssets.Instance;
        if (assets.IsLive() && GetComponent<MeshHolder>() is { } holder && assets.ballMesh is { } mesh) holder.Mesh = mesh;
        IsActive = isPreactive;
        float s = World.Random.Range(0.1f, 0.2f);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Hands the ball over to a remover: the camera stops following it and it stays dynamic.</summary>
    public void PrepareToDestroy()
    {
        IsBeingRemoved = true;
        var follower = CameraController.Instance;
        if (follower.IsLive()) follower.RemoveBall(Transform);
        if (myRB is not null) myRB.IsKinematic = false;
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.Other;
        if (!isActive && other.Tag == Tag && other.GetComponent<Ball>() is { isActive: true } toucher && toucher.IsLive())
            IsActive = true;

        float speed = contact.RelativeVelocity.Length();
        if (speed > ImpactSoundSpeed && SoundManager.Instance.IsLive()) SoundManager.Instance.Hit(speed);
    }
}
