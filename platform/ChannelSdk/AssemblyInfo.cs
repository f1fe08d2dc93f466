// ChannelSdk assembly.
