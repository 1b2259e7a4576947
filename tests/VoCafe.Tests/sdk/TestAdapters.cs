using System.Collections;

// Adapters of the test module; the manager searches it instead of its own in these tests.
namespace Vo.SDK
{
    /// <summary>Collected: a class in the adapter namespace deriving from the base directly.</summary>
    public sealed class CounterAdapter : ISDKAdapter
    {
        public int Inits;
        public int Updates;

        public int Add(int a, int b) => a + b;

        public string Echo(string text) => text;

        public void Nothing()
        {
        }

        public override void Init() => Inits++;

        public override IEnumerator Initialize() => OneFrame();

        public override void Update() => Updates++;

        public override void OnApplication()
        {
        }

        public override void TestButton(float y)
        {
        }
    }

    /// <summary>Not collected: it derives from an adapter, not from the base.</summary>
    public sealed class LouderCounterAdapter : KAVOAdapter
    {
        public string Shout(string text) => text + "!";
    }
}

namespace VoCafe.Tests.sdk
{
    /// <summary>Not collected: outside the adapter namespace.</summary>
    public sealed class ElsewhereAdapter : Vo.SDK.ISDKAdapter
    {
        public string Where() => "elsewhere";

        public override void Init() => throw new InvalidOperationException("not collected, so never initialised");

        public override IEnumerator Initialize() => OneFrame();

        public override void Update()
        {
        }

        public override void OnApplication()
        {
        }

        public override void TestButton(float y)
        {
        }
    }
}
