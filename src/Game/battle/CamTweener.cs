using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.battle;

/// <summary>Glides the camera rig toward a target pose a fraction of the remaining way each frame, so a glide eases out
/// on its own. The position is left where it gets within 0.1 of the target; the rotation lands exactly.</summary>
public class CamTweener : MonoBatch
{
    /// <summary>Close enough for a position glide to stop (not snapped).</summary>
    public const float PositionTolerance = 0.1f;
    /// <summary>Largest Euler-angle difference (degrees, as a vector) that still counts as turning.</summary>
    public const float RotationTolerance = 0.1f;
    /// <summary>The glide down to the fight framing is slower than the others.</summary>
    public const float FightGlideRate = 4.5f, GlideRate = 7f, TurnRate = 7f;

    Vector3 _targetPosition;
    Quaternion _targetRotation = Quaternion.Identity;
    bool _movingPosition, _movingRotation;
    float _rate = GlideRate;

    public Vector3 P_TargetPosition { get => _targetPosition; set => _targetPosition = value; }
    public Quaternion P_TargetRotation { get => _targetRotation; set => _targetRotation = value; }
    public bool P_MovingPosition { get => _movingPosition; set => _movingPosition = value; }
    public bool P_MovingRotation { get => _movingRotation; set => _movingRotation = value; }

    public void GoToPosNRot(Vector3 pos, Quaternion rot, float rate = GlideRate)
    {
        GoToPos(pos, rate);
        GoToRot(rot);
    }

    /// <summary>Glides toward <paramref name="pos"/>, this share of the remaining way per second.</summary>
    public void GoToPos(Vector3 pos, float rate = GlideRate)
    {
        _targetPosition = pos;
        _rate = rate;
        _movingPosition = true;
    }

    public void GoToRot(Quaternion rot)
    {
        _targetRotation = rot;
        _movingRotation = true;
    }

    public void QuitTranslation() => _movingPosition = false;

    public void FinishRotation()
    {
        if (_movingRotation) transform.rotation = _targetRotation;
        _movingRotation = false;
    }

    public override void BatchedUpdate()
    {
        float dt = Time.deltaTime;
        var t = transform;
        if (_movingPosition)
        {
            var pos = t.position;
            if (Vector3.Distance(pos, _targetPosition) > PositionTolerance)
            {
                t.position = Vector3.Lerp(pos, _targetPosition, Mathf.Clamp01(dt * _rate));
            }
            else _movingPosition = false;
        }

        if (_movingRotation)
        {
            if (EulerDifference(t.rotation, _targetRotation) > RotationTolerance)
                t.rotation = Quaternion.Normalize(Quaternion.Slerp(t.rotation, _targetRotation, Mathf.Clamp01(MathF.Max(dt, 0.03f) * TurnRate)));
            else FinishRotation();
        }
    }

    /// <summary>Angles are compared the short way round, so 359.99° and 0° count as equal and a glide always finishes.</summary>
    static float EulerDifference(Quaternion a, Quaternion b)
    {
        var ea = MathX.ToEuler(a);
        var eb = MathX.ToEuler(b);
        return new Vector3(Mathf.DeltaAngle(ea.X, eb.X), Mathf.DeltaAngle(ea.Y, eb.Y), Mathf.DeltaAngle(ea.Z, eb.Z)).Length();
    }
}
