using System.Numerics;
using Tumbleforge.Platform.Scene;

namespace ZDGameplay;

/// <summary>The leader a flock follows, implemented by the game that uses the flock.</summary>
public interface IFlockLead
{
    Vector3 GetVelocity();

    Transform GetTransform();
}

/// <summary>The body that moves a flock member, implemented by the game that uses the flock.</summary>
public interface IFlockableAgent
{
    void SetVelocity(Vector3 velocity);

    Vector3 GetCurrentVelocity();
}

public enum FollowMode
{
    NORMAL = 0,
    DONT_MOVE_TOWARDS_LEADER = 1,
}
