namespace Engine;

/// <summary>How a material is drawn.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient and nearby lights, fog and shadows.</summary>
    Lit,
    /// <summary>Flat colour, no lighting.</summary>
    Unlit,
    /// <summary>Lit and alpha blended, drawn after opaque things, far to near.</summary>
    Transparent,
    /// <summary>Lit, plus its emission colour added unlit (lamps, signs).</summary>
    Emissive,
}

/// <summary>
/// Surface settings for a renderer: a shader kind, named colour, float and texture properties and
/// keywords. "_BaseColor", "_Color" and "_DiffuseColor" all name the main colour; "_EmissionColor"
/// glows when the kind is <see cref="ShaderKind.Emissive"/> or the "_EMISSION" keyword is on. Any
/// other name is kept in the property bag for the game to read back.
/// </summary>
public sealed class Material : EngineObject
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string MainTextureProperty = "_BaseMap";
    public const string SmoothnessProperty = "_Smoothness";
    public const string EmissionKeyword = "_EMISSION";

    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly HashSet<string> _keywords = new();

    public Material(ShaderKind shader = ShaderKind.Lit, string name = "Material")
    {
        Shader = shader;
        Name = name;
        _colors[BaseColorProperty] = Color.White;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public ShaderKind Shader { get; set; }

    public Color Color { get => GetColor(BaseColorProperty); set => SetColor(BaseColorProperty, value); }

    public Texture? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    /// <summary>
    /// What the renderer adds unlit: "_EmissionColor" while the material glows (an emissive kind
    /// with no emission colour set glows in its main colour), else black.
    /// </summary>
    public Color EmissionColor =>
        !IsEmissive ? Color.Black : HasColor(EmissionColorProperty) ? GetColor(EmissionColorProperty) : Shader == ShaderKind.Emissive ? Color : Color.Black;

    public bool IsEmissive => Shader == ShaderKind.Emissive || _keywords.Contains(EmissionKeyword);

    /// <summary>Drawn in the transparent pass, blended by the main colour's alpha.</summary>
    public bool IsTransparent => Shader == ShaderKind.Transparent;

    // ---- properties ----

    public bool HasProperty(string name)
    {
        var key = Key(name);
        return _colors.ContainsKey(key) || _floats.ContainsKey(key) || _textures.ContainsKey(key);
    }

    public bool HasColor(string name) => _colors.ContainsKey(Key(name));

    /// <summary>The colour, or black when it was never set (the main colour defaults to white).</summary>
    public Color GetColor(string name) => name != null && _colors.TryGetValue(Key(name), out var c) ? c : Color.Black;

    public void SetColor(string name, Color value)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("[Engine] Material '" + Name + "': a colour property needs a name."); return; }
        _colors[Key(name)] = value;
    }

    public bool HasFloat(string name) => _floats.ContainsKey(Key(name));

    public float GetFloat(string name) => name != null && _floats.TryGetValue(Key(name), out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("[Engine] Material '" + Name + "': a float property needs a name."); return; }
        _floats[Key(name)] = value;
    }

    public Texture? GetTexture(string name) => name != null && _textures.TryGetValue(Key(name), out var t) && t ? t : null;

    public void SetTexture(string name, Texture? value)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("[Engine] Material '" + Name + "': a texture property needs a name."); return; }
        _textures[Key(name)] = value;
    }

    // ---- keywords ----

    public void EnableKeyword(string keyword) { if (!string.IsNullOrEmpty(keyword)) _keywords.Add(keyword); }

    public void DisableKeyword(string keyword) { if (keyword != null) _keywords.Remove(keyword); }

    public bool IsKeywordEnabled(string keyword) => keyword != null && _keywords.Contains(keyword);

    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set { _keywords.Clear(); if (value != null) foreach (var k in value) EnableKeyword(k); }
    }

    // The main colour and texture go by several names in different shader families.
    private static string Key(string name) => name switch
    {
        "_Color" or "_DiffuseColor" => BaseColorProperty,
        "_MainTex" => MainTextureProperty,
        _ => name,
    };
}
