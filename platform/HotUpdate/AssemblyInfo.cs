// HotUpdate assembly.
