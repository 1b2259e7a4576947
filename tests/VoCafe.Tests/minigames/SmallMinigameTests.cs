/*
 * Covers two small minigame pieces: the light that runs round a ring of slots, and the parser that
 * turns a text description into liquid layers. The light is tested by stepping time finely and
 * counting its visible moves until the callback fires. The parser is tested by reading back the
 * layers, their settled bands and the colours it falls back to.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.minigames;

public sealed class SmallMinigameTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each slot sits at an X equal to its index, so the light's X tells which slot is lit. The
    /// light starts at -1, off the ring, so that its first step onto slot 0 also counts as a move.
    /// </summary>
    private (HorseComponent Horse, List<int> Steps) Ring(int slots)
    {
        var root = new Node("Ring").Transform;
        for (int i = 0; i < slots; i++)
        {
            new Node("Slot" + i).Transform.SetParent(root);
            root.GetChild(i).Position = new Vector3(i, 0f, 0f);
        }
        var light = new Node("Light").Transform;
        light.Position = new Vector3(-1f, 0f, 0f);
        HorseComponent horse = new Node("Horse").AddComponent<HorseComponent>();
        horse.Root = root;
        horse.checkbox = light;
        return (horse, new List<int>());
    }

    /// <summary>
    /// Moves are the full rounds, then two slowing rounds of 8, then the target's steps: 8 + 16 + 3
    /// for one round to target 3. Starting at 6 shortens the first round to 2 moves. The light
    /// stops one before the target, so target 0 gives position -1, which is shown on slot 7.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0, 8 + 16 + 3, 2, 2)]
    [InlineData(0, 5, 0, 16 + 5, 4, 4)]
    [InlineData(1, 0, 0, 8 + 16, -1, 7)]
    [InlineData(1, 3, 6, 2 + 16 + 3, 2, 2)]
    public void The_running_light_circles_slows_and_stops_before_the_target(int rounds, int target, int from, int moves, int endPos, int litSlot)
    {
        (HorseComponent horse, _) = Ring(8);
        horse.pos = from;
        Transform light = horse.checkbox!;
        int seen = 0;
        bool over = false;
        float previous = light.Position.X;
        horse.StartHorse(rounds, target, () => over = true);

        // Steps of 0.01 s are meant to be shorter than the light's own, so that no move is missed;
        // 2000 of them cap the wait at 20 simulated seconds.
        for (int frame = 0; frame < 2000 && !over; frame++)
        {
            host.Step(0.01);
            if (light.Position.X != previous)
            {
                seen++;
                previous = light.Position.X;
            }
        }

        Assert.True(over);
        Assert.Equal(endPos, horse.pos);
        Assert.Equal(litSlot, (int)light.Position.X);
        // Consecutive steps never land on the same slot, so every step is a visible move.
        Assert.Equal(moves, seen);
    }

    [Fact]
    public void Liquid_descriptions_fill_the_layers_they_name_and_empty_the_rest()
    {
        LiquidVolume volume = new Node("Glass").AddComponent<LiquidVolume>();
        LiquidLayerTools tools = volume.Node.AddComponent<LiquidLayerTools>();
        tools.liquidVolume = volume;
        int before = volume.Rebuilds;

        // Each layer takes nine fields split by $: name, colour, murk colour, amount, murkiness,
        // scale, viscosity, bubble opacity and density. The unreadable colour must become white,
        // and the lone x at the end must not start a third layer.
        tools.RefreshLiquid("milk$#FFFFFF$#F0E0D0$0.4$0.1$1$0.5$0.2$1.2$coffee$#603010$notacolour$0.3$0$2$1$0$0.9$x");

        Assert.Equal(10, volume.liquidLayers.Count);
        LiquidLayer milk = volume.liquidLayers[0], coffee = volume.liquidLayers[1];
        Assert.Equal((Color.White, 0.4f, 0.1f, 1f, 0.5f, 0.2f, 1.2f), (milk.color, milk.amount, milk.murkiness, milk.scale, milk.viscosity, milk.bubblesOpacity, milk.density));
        Assert.Equal(Color.FromBytes(0xF0, 0xE0, 0xD0), milk.murkColor);
        Assert.Equal((Color.FromBytes(0x60, 0x30, 0x10), Color.White, 0.3f, 0.9f), (coffee.color, coffee.murkColor, coffee.amount, coffee.density));
        Assert.All(volume.liquidLayers.Skip(2), l => Assert.Equal(0f, l.amount));
        // Both layers are filled, yet the volume is rebuilt once for the whole description, not
        // once per layer.
        Assert.Equal(before + 1, volume.Rebuilds);
        // The denser milk settles under the coffee.
        Assert.Equal([milk, coffee], volume.Bands.Select(b => b.Layer));
        // Coffee rests on the 0.4 of milk, so its 0.3 reaches from 0.4 to 0.7.
        Assert.Equal((0.4f, 0.7f), (volume.Bands[1].Bottom, volume.Bands[1].Top), new ToleranceComparer());
    }

    /// <summary>
    /// Short hex doubles each digit, so #abc is AA BB CC. Digits without # are no colour and give
    /// white, as empty text does.
    /// </summary>
    [Theory]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC)]
    [InlineData("#102030", 0x10, 0x20, 0x30)]
    [InlineData("red", 0xFF, 0, 0)]
    [InlineData("", 0xFF, 0xFF, 0xFF)]
    [InlineData("12", 0xFF, 0xFF, 0xFF)]
    public void Html_colours_parse_or_fall_back_to_white(string text, byte r, byte g, byte b) =>
        Assert.Equal(Color.FromBytes(r, g, b), LiquidLayerTools.HtmlColor(text));

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) < 1e-5f && Math.Abs(x.Item2 - y.Item2) < 1e-5f;

        /// <summary>
        /// Pairs within the tolerance are equal but may differ in bits, so they all get the same
        /// hash.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
