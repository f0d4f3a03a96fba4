using VOKRA;

namespace OrvelPack;

/// <summary>
/// The one place where the tool calls the framework's text and byte ciphers, so that what it writes is exactly what
/// the client reads. The framework keeps its keys in process-wide settings; they are switched to this deployment's
/// before each call.
/// </summary>
internal sealed class PackCipher(DeploymentKeys keys)
{
    private static readonly object s_gate = new();

    private void Apply()
    {
        if (!ReferenceEquals(AppConst.Deployment, keys.Settings)) AppConst.Apply(keys.Settings);
    }

    /// <summary>Enciphers one manifest line.</summary>
    public string EncryptLine(string text)
    {
        string line;
        lock (s_gate)
        {
            Apply();
            line = CommonTools.EncryptDES(text);
        }
        // The framework hands its input back when the cipher fails; never write such a line in the clear.
        if (line == text) throw new PackException("the text cipher failed; check PackKey and TextCipherIV");
        return line;
    }

    /// <summary>Enciphers many manifest lines, on all cores (the text cipher keeps one cipher object per thread).</summary>
    public string[] EncryptLines(IReadOnlyList<string> texts)
    {
        var lines = new string[texts.Count];
        lock (s_gate)
        {
            Apply();
            Parallel.For(0, texts.Count, i => lines[i] = CommonTools.EncryptDES(texts[i]));
        }
        for (int i = 0; i < lines.Length; i++)
            if (lines[i] == texts[i]) throw new PackException("the text cipher failed; check PackKey and TextCipherIV");
        return lines;
    }

    /// <summary>The fields of one manifest line as the client reads them (deciphered, split on '|'); null for an empty line.</summary>
    public string[]? ParseRecord(string line)
    {
        lock (s_gate)
        {
            Apply();
            return ResManifest.ParseRecord(line);
        }
    }

    /// <summary>A "patches.txt" read as the client reads it (strictly); null with the fault.</summary>
    public List<PatchEntry>? ReadPatchIndex(byte[] bytes, out string fault)
    {
        lock (s_gate)
        {
            Apply();
            return PatchIndex.ReadStrict(bytes, out fault);
        }
    }

    /// <summary>Whether the line deciphers with these keys; the client reads any other line in the clear.</summary>
    public bool IsEnciphered(string line)
    {
        lock (s_gate)
        {
            Apply();
            return CommonTools.DecryptDES(line) != line;
        }
    }

    /// <summary>The byte cipher: its own inverse, returns a new array.</summary>
    public byte[] CipherBytes(byte[] data)
    {
        lock (s_gate)
        {
            Apply();
            return CommonTools.DeEncrypthFile(data);
        }
    }
}
