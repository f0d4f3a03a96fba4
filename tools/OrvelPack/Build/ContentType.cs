/*
 * Names the content kinds; ContentScanner picks one from the file's suffix.
 */
namespace OrvelPack;

internal enum ContentType { Prefab, Scene, Material, Image, Sound, Text, Font, Shader }
