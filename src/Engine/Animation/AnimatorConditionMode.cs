namespace Moonfold.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>"if": the bool or trigger is set.</summary>
    If,

    /// <summary>"ifNot": the bool is not set.</summary>
    IfNot,

    /// <summary>"greater": the number is above the threshold.</summary>
    Greater,

    /// <summary>"less": the number is below the threshold.</summary>
    Less,

    /// <summary>"equals": the int equals the threshold.</summary>
    Equals,

    /// <summary>"notEqual": the int differs from the threshold.</summary>
    NotEqual,
}
