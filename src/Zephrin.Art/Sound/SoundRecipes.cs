namespace Zephrin.Art;

public static partial class SoundRecipes
{
    public static SoundClip Make(string file) => new(file, 44100, new float[100], false);
}
