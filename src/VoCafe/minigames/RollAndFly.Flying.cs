using System.Numerics;
using Crema;
using Engine.Runtime;

namespace Vo;

public sealed partial class RollAndFly
{
    /// <summary>A burst of pooled icons flying to the counter.</summary>
    public sealed partial class Flying
    {
        public Vector2 _randomWait = new(0f, 0.3f);
        public Vector2 _randomAngle = new(-180f, 180f);
        public Vector2 _randomSpeed = new(10f, 10f);

        /// <summary>Speed factor over flight time as (time, factor) keys, linear between them; empty is 1.</summary>
        public List<Vector2> _curve = new();

        public float _boomTime = 0.05f;
        public float _deadDistance = 0.25f;
        public bool rotate;
        public Node? template;
        public Vector3 _startPos;
        public Vector3 _endPos;
        public UObjectPool<Node>? pool;
        public List<FlyData> _flyDatas = new();
        public RollAndFly? rollAndFly;

        /// <summary>Icons in flight.</summary>
        public int count => _flyDatas.Count;

        /// <summary>Makes the icon pool: recycled icons are hidden, spawned ones shown.</summary>
        public void SetUp(RollAndFly owner)
        {
            rollAndFly = owner;
            pool = new UObjectPool<Node>
            {
                Spawned = n => n.SetActive(true),
                Recycled = n => n.SetActive(false),
            };
            pool.CreatePool(template, 0, null);
        }

        /// <summary>Spawns <paramref name="count"/> icons at <paramref name="startPos"/> heading for the owner's target.</summary>
        public void Play(RollAndFly owner, Vector3 startPos, int count)
        {
            rollAndFly = owner;
            _startPos = startPos;
            _endPos = owner.targetNode?.Position ?? Vector3.Zero;
            if (pool?.Template is null)
            {
                return;
            }
            for (int i = 0; i < count; i++)
            {
                Node icon = New();
                icon.Transform.Position = startPos;
                _flyDatas.Add(new FlyData(icon.Transform, _endPos, this));
            }
        }

        /// <summary>One icon from the pool.</summary>
        public Node New() => pool!.Spawn();

        /// <summary>Moves every icon; each arrival goes back to the pool and pulses the counter.</summary>
        public void Update()
        {
            for (int i = _flyDatas.Count - 1; i >= 0; i--)
            {
                FlyData d = _flyDatas[i];
                d.Update();
                if (!d.Arrived)
                {
                    continue;
                }
                pool?.Recycle(d._flyObj.Node);
                _flyDatas.RemoveAt(i);
                if (_flyDatas.Count > 0)
                {
                    rollAndFly?.OnReach(false);
                }
                else
                {
                    if (rollAndFly is not null)
                    {
                        rollAndFly.isFlying = false;
                    }
                    rollAndFly?.OnReach(true);
                }
            }
        }

        /// <summary>Every icon back to the pool at once.</summary>
        public void Kill()
        {
            foreach (FlyData d in _flyDatas)
            {
                pool?.Recycle(d._flyObj.Node);
            }
            _flyDatas.Clear();
        }

        internal float Speed(float t)
        {
            if (_curve.Count == 0)
            {
                return 1f;
            }
            if (t <= _curve[0].X)
            {
                return _curve[0].Y;
            }
            for (int i = 1; i < _curve.Count; i++)
            {
                if (t <= _curve[i].X)
                {
                    Vector2 a = _curve[i - 1], b = _curve[i];
                    return b.X > a.X ? float.Lerp(a.Y, b.Y, (t - a.X) / (b.X - a.X)) : b.Y;
                }
            }
            return _curve[^1].Y;
        }

        internal static float Between(Vector2 range) => range.X + (range.Y - range.X) * (float)GameRandom.Current.NextDouble();
    }
}
