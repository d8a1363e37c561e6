namespace Orvel.Assets;

/// <summary>How a missing bundle travels as a patch: the patch chosen, the base file it starts from and the ciphers.</summary>
/// <param name="Bundle">The manifest's patch record of the bundle.</param>
/// <param name="Patch">The patch chosen (the smallest whose base this install holds).</param>
/// <param name="BasePath">The base file, in the cache or the packaged copy.</param>
/// <param name="BaseCipher">The cipher of the file system holding the base (null: plain files).</param>
/// <param name="Cipher">The cipher of the cache the rebuilt bundle goes into (null: plain files).</param>
internal sealed record PatchPlan(PatchedBundle Bundle, BundlePatch Patch, string BasePath, BundleRecodeService? BaseCipher, BundleRecodeService? Cipher);
