// Sound, MIDI, Bluetooth, the keyring and file modes are read through Linux's own services.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
