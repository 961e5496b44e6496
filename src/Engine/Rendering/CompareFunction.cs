namespace Engine;

/// <summary>Depth test functions; <see cref="Disabled"/> turns the test (and with it depth writing) off.</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
