namespace Laneshift.Engine.Physics;

/// <summary>Refusals of numbers that physics components cannot work with, naming the component and its object.</summary>
internal static class Checked
{
    public static float Positive(float v, string what, string component, string objectName)
    {
        if (!(v > 0f) || !float.IsFinite(v))
            throw new ArgumentOutOfRangeException(what, v, $"the {what} of the {component} on '{objectName}' must be positive and finite");
        return v;
    }

    public static float NonNegative(float v, string what, string component, string objectName)
    {
        if (!(v >= 0f) || !float.IsFinite(v))
            throw new ArgumentOutOfRangeException(what, v, $"the {what} of the {component} on '{objectName}' must be zero or more");
        return v;
    }
}
