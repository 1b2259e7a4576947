namespace Crema.Tweening;

/// <summary>Easing functions of the tweening library: maps linear progress 0…1 to eased progress.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Sine, accelerating.</summary>
    InSine,
    /// <summary>Sine, decelerating.</summary>
    OutSine,
    /// <summary>Sine, both ends.</summary>
    InOutSine,
    /// <summary>t², accelerating.</summary>
    InQuad,
    /// <summary>t², decelerating (the library's default).</summary>
    OutQuad,
    /// <summary>t², both ends.</summary>
    InOutQuad,
    /// <summary>t³, accelerating.</summary>
    InCubic,
    /// <summary>t³, decelerating.</summary>
    OutCubic,
    /// <summary>t³, both ends.</summary>
    InOutCubic,
    /// <summary>t⁴, accelerating.</summary>
    InQuart,
    /// <summary>t⁴, decelerating.</summary>
    OutQuart,
    /// <summary>t⁴, both ends.</summary>
    InOutQuart,
    /// <summary>t⁵, accelerating.</summary>
    InQuint,
    /// <summary>t⁵, decelerating.</summary>
    OutQuint,
    /// <summary>t⁵, both ends.</summary>
    InOutQuint,
    /// <summary>Exponential, accelerating.</summary>
    InExpo,
    /// <summary>Exponential, decelerating.</summary>
    OutExpo,
    /// <summary>Exponential, both ends.</summary>
    InOutExpo,
    /// <summary>Circular, accelerating.</summary>
    InCirc,
    /// <summary>Circular, decelerating.</summary>
    OutCirc,
    /// <summary>Circular, both ends.</summary>
    InOutCirc,
    /// <summary>Backs up before moving.</summary>
    InBack,
    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,
    /// <summary>Backs up and overshoots.</summary>
    InOutBack,
    /// <summary>Spring that winds up.</summary>
    InElastic,
    /// <summary>Spring that overshoots and rings out.</summary>
    OutElastic,
    /// <summary>Spring at both ends.</summary>
    InOutElastic,
    /// <summary>Bounces at the start.</summary>
    InBounce,
    /// <summary>Bounces at the end, like a dropped ball.</summary>
    OutBounce,
    /// <summary>Bounces at both ends.</summary>
    InOutBounce,
}
