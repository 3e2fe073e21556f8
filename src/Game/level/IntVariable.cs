/// <summary>A data asset holding one integer (the city score lives in one). It keeps its value while the game runs.</summary>
public sealed class IntVariable
{
    public int value;
}
