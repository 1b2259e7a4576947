/*
 * Steers a single icon from its start to a fixed end point. The constructor draws angle, wait and
 * speed once from the ranges in Flying, so later changes to those ranges do not reach icons in
 * flight. Flying.Update then calls Update and tests Arrived right after, recycling the node and
 * dropping this object once it is true. Burst time, dead distance, speed curve and the rotate flag
 * are still read live from Flying.
 */
using System.Numerics;
using Crema;

namespace Vo;

public sealed partial class RollAndFly
{
    public sealed partial class Flying
    {
        /// <summary>One icon in flight: it bursts out in a random direction, hangs a moment, then
        /// curves onto the target over a second.</summary>
        public sealed class FlyData
        {
            public Transform _flyObj;
            public Vector3 _endPos;
            public float _randomAngle;
            public Vector2 _toTargetDir;
            public Flying _fly;
            public float _randomSpeed;
            public float _randomWait;
            public Vector2 right;
            /// <summary>
            /// Total flight time in seconds, waiting included; it picks the phase and the point on
            /// the speed curve.
            /// </summary>
            public float t;
            public float t2;

            public FlyData(Transform flyObj, Vector3 endPos, Flying fly)
            {
                _flyObj = flyObj;
                _endPos = endPos;
                _fly = fly;
                // The icon must already stand at its start position, since the heading is taken
                // from it.
                Vector3 to = endPos - flyObj.Position;
                _toTargetDir = to.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(to.X, to.Y)) : Vector2.UnitX;
                _randomAngle = Between(fly._randomAngle) + AngleOf(_toTargetDir);
                _randomWait = Between(fly._randomWait);
                _randomSpeed = Between(fly._randomSpeed);
                right = Direction(_randomAngle);
                Face();
            }

            /// <summary>Within the dead distance of the end in the x–y plane.</summary>
            public bool Arrived
            {
                get
                {
                    Vector3 p = _flyObj.Position;
                    return Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(_endPos.X, _endPos.Y)) <= _fly._deadDistance;
                }
            }

            public void Update()
            {
                float dt = Time.DeltaTime;
                Vector3 to = _endPos - _flyObj.Position;
                float phi = AngleOf(new Vector2(to.X, to.Y));
                float a;
                if (t <= _fly._boomTime)
                {
                    a = _randomAngle;
                }
                else
                {
                    // The target's weight grows from 0 to 1 over a second: with a burst angle of
                    // 90 and the target at 0 degrees, t2 = 0.25 gives 67.5. It also grows during
                    // the wait below, so an icon moves off already partly turned.
                    t2 += dt;
                    a = t2 < 1f ? t2 * phi + (1f - t2) * _randomAngle : phi;
                }
                right = Direction(a);
                Face();
                t += dt;
                if (t > _fly._boomTime && _randomWait > 0f)
                {
                    _randomWait -= dt;
                    return;
                }
                float s = _fly.Speed(t) * _randomSpeed * dt;
                // A step at least as long as the distance left lands exactly on the end, whatever
                // the heading, so a fast icon cannot overshoot.
                if (s >= to.Length())
                {
                    _flyObj.Position = _endPos;
                }
                else
                {
                    _flyObj.Position += new Vector3(right * s, 0f);
                }
            }

            private void Face() => _flyObj.LocalRotation = _fly.rotate
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(right.Y, right.X))
                : Quaternion.Identity;

            private static float AngleOf(Vector2 d) => MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;

            private static Vector2 Direction(float degrees) =>
                new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
        }
    }
}
